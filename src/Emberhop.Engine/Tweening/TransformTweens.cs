using System.Numerics;

namespace Emberhop.Engine.Tweening;

/// <summary>
/// Tweens of a transform. Each is linked to the transform as its target, so
/// <see cref="KillTweens"/> stops them, and they stop silently when the object is destroyed.
/// Start values are read when the tween starts, not when it is created.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="position"/> in <paramref name="duration"/> seconds.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.Move, duration);
        r.To = position;
        return new Tween(r);
    }

    /// <summary>Moves one axis of the world position to <paramref name="value"/>, leaving the others free.</summary>
    public static Tween MoveTo(this Transform transform, Axis axis, float value, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.MoveAxis, duration);
        r.Axis = (int)axis;
        r.ToF = value;
        return new Tween(r);
    }

    /// <summary>Moves the local position to <paramref name="localPosition"/>.</summary>
    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.LocalMove, duration);
        r.To = localPosition;
        return new Tween(r);
    }

    /// <summary>Moves one axis of the local position to <paramref name="value"/>, leaving the others free.</summary>
    public static Tween MoveLocalTo(this Transform transform, Axis axis, float value, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.LocalMoveAxis, duration);
        r.Axis = (int)axis;
        r.ToF = value;
        return new Tween(r);
    }

    /// <summary>Scales the local scale to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.Scale, duration);
        r.To = scale;
        return new Tween(r);
    }

    /// <summary>Scales one axis of the local scale to <paramref name="value"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Axis axis, float value, float duration)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.ScaleAxis, duration);
        r.Axis = (int)axis;
        r.ToF = value;
        return new Tween(r);
    }

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and lets it spring back:
    /// <paramref name="vibrato"/> swings dying out over <paramref name="duration"/> seconds; with
    /// <paramref name="elasticity"/> 0 it never dips below the start, with 1 it swings as far each way.
    /// Ends exactly at the scale it started from.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.PunchScale, duration);
        r.Amount = punch;
        r.Vibrato = Math.Max(1, vibrato);
        r.Elasticity = elasticity;
        return new Tween(r);
    }

    /// <summary>Most points one position shake passes through, whatever its vibrato.</summary>
    public const int MaxShakePoints = 1000;

    /// <summary>Shakes the position by up to <paramref name="strength"/> world units on every axis.</summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local position through <paramref name="vibrato"/> random points, each up to
    /// <paramref name="strength"/> per axis away, each turned from the opposite of the last by at most
    /// <paramref name="randomness"/> degrees; <paramref name="fadeOut"/> shrinks them towards the end.
    /// The shake is added on top of other movement and takes itself back out when it ends.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true)
    {
        var r = Tweens.NewTransformTween(transform, TweenKind.ShakePosition, duration);
        r.Amount = strength;
        // Points are generated as the shake passes them: a huge count from content would stall a frame.
        r.Vibrato = Math.Clamp(vibrato, 1, MaxShakePoints);
        r.Randomness = randomness;
        r.FadeOut = fadeOut;
        r.RandomState = Tweens.NextSeed();
        return new Tween(r);
    }

    /// <summary>Kills the tweens of this transform (and sequences holding one); values stay where they are unless <paramref name="complete"/>.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);
}
