/*
 * Converts vectors and quaternions between System.Numerics and Jitter2 component by component,
 * with no change of axes, sign or scale.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

using Jitter2.LinearMath;

namespace Emberhop.Engine.Physics;

internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Nothing is normalized here, so a quaternion that is not unit length stays so.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
