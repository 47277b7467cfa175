/*
 * Finds by reflection which hooks a behaviour type overrides and packs them into a bit mask.
 * HookTable.For answers from a cache keyed by type and runs Compute on a miss. Compute looks up
 * each name in Hooks from the given type upwards and stops short of Behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Emberhop.Engine;

/// <summary>The hooks a behaviour type overrides.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Create = 1 << 0,
    Enable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    Disable = 1 << 6,
    Destroy = 1 << 7,
    ContactBegin = 1 << 8,
    TriggerEnter = 1 << 9,
    TriggerExit = 1 << 10,
    Overlay = 1 << 11,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    /// <summary>
    /// Matched as plain strings, so a name that differs from Behaviour's method leaves its bit
    /// unset without an error.
    /// </summary>
    private static readonly (string Name, HookMask Hook)[] Hooks =
    [
        ("OnCreate", HookMask.Create), ("OnEnable", HookMask.Enable), ("OnStart", HookMask.Start),
        ("OnUpdate", HookMask.Update), ("OnLateUpdate", HookMask.LateUpdate), ("OnFixedUpdate", HookMask.FixedUpdate),
        ("OnDisable", HookMask.Disable), ("OnDestroy", HookMask.Destroy), ("OnContactBegin", HookMask.ContactBegin),
        ("OnTriggerEnter", HookMask.TriggerEnter), ("OnTriggerExit", HookMask.TriggerExit), ("OnOverlay", HookMask.Overlay),
    ];

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        foreach (var (name, hook) in Hooks)
        {
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // GetBaseDefinition traces an override back to the class that introduced it, so a
                // method that only shares the name, or hides it with new, sets no bit.
                if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) { mask |= hook; break; }
            }
        }
        return mask;
    }
}
