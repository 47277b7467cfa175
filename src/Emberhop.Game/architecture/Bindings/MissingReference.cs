using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Reports a missing authored reference once per component. Handlers and per-frame steps would
/// otherwise throw on every call, flooding the log and cutting short the notification that called them.
/// </summary>
internal static class MissingReference
{
    public static void Report(Behaviour owner, ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        Log.Error($"{owner.GetType().Name} on '{owner.Name}' has no {what}", owner.SceneObject);
    }

    /// <summary>A reference that neither uses its constant nor holds a variable: reading it would fail.</summary>
    public static bool IsEmpty(FloatReference? reference) =>
        reference is null || (!reference.UseConstant && !reference.Variable.IsAlive());
}
