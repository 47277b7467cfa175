using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Emberhop.Desktop;

/// <summary>Conversions at the native boundary. The engine is left-handed; raylib draws right-handed, so z flips here and only here.</summary>
internal static class RenderSpace
{
    public static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>A raylib (column-major) model matrix from an engine world matrix.</summary>
    public static Matrix4x4 ToRender(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    public static RColor ToRaylib(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));
}
