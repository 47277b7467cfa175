using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>
/// Creates tweens on the current host. A tween starts at the next tween stage of the frame and
/// advances in game time unless it, or <see cref="DefaultRealTime"/>, says real time.
/// Transform tweens are extension methods in <see cref="TransformTweens"/>.
/// </summary>
public static class Tweens
{
    private static TweenSystem S => GameHost.Current.GetSystem<TweenSystem>();

    /// <summary>Whether tweens created from now on advance in real (unscaled) time.</summary>
    public static bool DefaultRealTime
    {
        get => S.DefaultRealTime;
        set => S.DefaultRealTime = value;
    }

    /// <summary>Top-level tweens and sequences waiting or playing on this host.</summary>
    public static int ActiveCount => S.ActiveCount;

    /// <summary>Passes values from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds to <paramref name="setter"/>.</summary>
    public static Tween To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = S.Acquire(TweenKind.Float, duration);
        r.FloatSetter = setter;
        r.FromF = from;
        r.ToF = to;
        return new Tween(r);
    }

    /// <summary>Passes vectors from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> seconds to <paramref name="setter"/>.</summary>
    public static Tween To(Action<Vector3> setter, Vector3 from, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = S.Acquire(TweenKind.Vector, duration);
        r.VectorSetter = setter;
        r.From = from;
        r.To = to;
        return new Tween(r);
    }

    /// <summary>A new, empty sequence; append to it in this frame.</summary>
    public static Sequence Sequence() => new(new Tween(S.Acquire(TweenKind.Sequence, 0f)));

    /// <summary>Kills the tweens linked to <paramref name="target"/>, leaving values where they are unless <paramref name="complete"/>.</summary>
    public static int Kill(object target, bool complete = false) => S.Kill(target, complete);

    /// <summary>Kills every tween of the host without completing it.</summary>
    public static void KillAll() => S.KillAll();

    internal static TweenRecord NewTransformTween(Transform transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = S.Acquire(kind, duration);
        r.Transform = transform;
        r.Target = transform;
        return r;
    }

    internal static uint NextSeed() => S.NextSeed();
}
