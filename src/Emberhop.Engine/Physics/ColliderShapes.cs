using System.Numerics;
using System.Runtime.CompilerServices;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Emberhop.Engine.Physics;

/// <summary>
/// How a shape's collider takes part in pairs, packed in one word on the shape itself: the broad-phase
/// filter runs for every resting pair every step, and a walk to bodies and colliders costs cache misses
/// there. The word is laid out straight after the shape's own size fields, on memory Jitter2 reads for
/// the same pair anyway.
/// </summary>
internal static class PairRules
{
    /// <summary>The object's layer, 0–31.</summary>
    public const uint LayerMask = 31;
    public const uint Trigger = 32;
    /// <summary>Set while the shape is in the world for its collider; a shape taken out has no rules.</summary>
    public const uint Placed = 64;

    public static uint For(Collider c) =>
        (uint)BitOperations.TrailingZeroCount(c._layerBit) | (c._isTrigger ? Trigger : 0) | Placed;

    /// <summary>The rules on one of the ruled shapes, or 0 for any other proxy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Of(object proxy)
    {
        // Sealed types: each test is one compare of the object's type, boxes (the commonest) first.
        if (proxy is RuledBoxShape box) return box.Rules;
        if (proxy is RuledSphereShape sphere) return sphere.Rules;
        if (proxy is RuledCapsuleShape capsule) return capsule.Rules;
        if (proxy is RuledCylinderShape cylinder) return cylinder.Rules;
        if (proxy is RuledTransformedShape wrapped) return wrapped.Rules;
        return 0;
    }

    /// <summary>Sets the rules and collider of a ruled shape; false for any other shape.</summary>
    public static bool Set(RigidBodyShape shape, uint rules, Collider? collider)
    {
        switch (shape)
        {
            case RuledBoxShape s: s.Rules = rules; s.Collider = collider; return true;
            case RuledSphereShape s: s.Rules = rules; s.Collider = collider; return true;
            case RuledCapsuleShape s: s.Rules = rules; s.Collider = collider; return true;
            case RuledCylinderShape s: s.Rules = rules; s.Collider = collider; return true;
            case RuledTransformedShape s: s.Rules = rules; s.Collider = collider; return true;
            default: return false;
        }
    }

    /// <summary>The collider that placed a ruled shape in the world, or null.</summary>
    public static Collider? ColliderOf(RigidBodyShape shape) => shape switch
    {
        RuledBoxShape s => s.Collider,
        RuledSphereShape s => s.Collider,
        RuledCapsuleShape s => s.Collider,
        RuledCylinderShape s => s.Collider,
        RuledTransformedShape s => s.Collider,
        _ => null,
    };
}

// One subclass per Jitter2 shape the colliders make; geometry stays Jitter2's. A lone 4-byte field
// fills the gap the base class leaves, so Rules sits beside the size fields the narrow phase reads.
internal sealed class RuledBoxShape(float x, float y, float z) : BoxShape(x, y, z)
{
    public uint Rules;
    public Collider? Collider;
}

internal sealed class RuledSphereShape(float radius) : SphereShape(radius)
{
    public uint Rules;
    public Collider? Collider;
}

internal sealed class RuledCapsuleShape(float radius, float length) : CapsuleShape(radius, length)
{
    public uint Rules;
    public Collider? Collider;
}

internal sealed class RuledCylinderShape(float height, float radius) : CylinderShape(height, radius)
{
    public uint Rules;
    public Collider? Collider;
}

/// <summary>The wrapper that offsets or turns a collider's shape relative to its body.</summary>
internal sealed class RuledTransformedShape(RigidBodyShape shape, in JVector translation, in JMatrix transform)
    : TransformedShape(shape, translation, transform)
{
    public uint Rules;
    public Collider? Collider;
}
