using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Desktop;

/// <summary>
/// How many segments a round primitive needs where it stands: the fewest whose outline strays from the true
/// curve by at most <see cref="MaxErrorPixels"/> on screen. Software GL pays per triangle, so a far or thin
/// round mesh drawn with 24 segments costs a lot and shows nothing more.
/// </summary>
public static class MeshDetail
{
    /// <summary>Segments around each level, finest first; level 0 is the built-in mesh.</summary>
    public static readonly int[] Segments = [24, 16, 12, 8, 6];

    public const float MaxErrorPixels = 0.25f;

    // A circle of radius R drawn as an N-gon strays inwards by R (1 - cos(π / N)) at most, so level l is
    // good enough up to this radius in pixels.
    private static readonly float[] MaxRadiusPixels = BuildLimits();

    private static float[] BuildLimits()
    {
        var limits = new float[Segments.Length];
        for (int l = 0; l < Segments.Length; l++)
            limits[l] = MaxErrorPixels / (1f - MathF.Cos(MathF.PI / Segments[l]));
        return limits;
    }

    public static bool IsRound(PrimitiveType type) => type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder;

    /// <summary>
    /// The largest radius of the curved surface under a model matrix, world units. A capsule's ends are
    /// stretched by all three axes; a cylinder's straight side only by the two around its length.
    /// </summary>
    public static float CurvedRadius(PrimitiveType type, in Matrix4x4 model)
    {
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        float across = MathF.Max(sx, sz);
        return 0.5f * MathF.Sqrt(type == PrimitiveType.Cylinder ? across : MathF.Max(across, sy));
    }

    /// <summary>The level for a curved radius of <paramref name="radiusPixels"/> on screen.</summary>
    public static int Level(float radiusPixels)
    {
        for (int l = Segments.Length - 1; l > 0; l--)
            if (radiusPixels <= MaxRadiusPixels[l]) return l;
        return 0;
    }

    /// <summary>
    /// The level for a round mesh: its curved radius seen from the nearest its bounds can come to the eye,
    /// so a long mesh pointing at the camera is judged by its near end.
    /// </summary>
    public static int Level(PrimitiveType type, in Matrix4x4 model, float boundRadius, float distance, float pixelsPerUnit)
    {
        if (!IsRound(type)) return 0;
        float near = MathF.Max(distance - boundRadius, 1e-3f);
        return Level(CurvedRadius(type, model) * pixelsPerUnit / near);
    }
}
