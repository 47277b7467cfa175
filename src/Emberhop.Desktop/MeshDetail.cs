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
    /// The largest radius of the curved surface from pole to pole under a model matrix, world units: a
    /// capsule's or a sphere's outline along its length bends with all three axes. A cylinder's straight side
    /// bends only around its length.
    /// </summary>
    public static float CurvedRadius(PrimitiveType type, in Matrix4x4 model)
    {
        var (sx, sy, sz) = AxesSquared(model);
        float across = MathF.Max(sx, sz);
        return 0.5f * MathF.Sqrt(type == PrimitiveType.Cylinder ? across : MathF.Max(across, sy));
    }

    /// <summary>The largest radius around the length (the y axis), world units.</summary>
    public static float AroundRadius(in Matrix4x4 model)
    {
        var (sx, _, sz) = AxesSquared(model);
        return 0.5f * MathF.Sqrt(MathF.Max(sx, sz));
    }

    private static (float X, float Y, float Z) AxesSquared(in Matrix4x4 model) => (
        new Vector3(model.M11, model.M12, model.M13).LengthSquared(),
        new Vector3(model.M21, model.M22, model.M23).LengthSquared(),
        new Vector3(model.M31, model.M32, model.M33).LengthSquared());

    /// <summary>The level for a curved radius of <paramref name="radiusPixels"/> on screen.</summary>
    public static int Level(float radiusPixels)
    {
        for (int l = Segments.Length - 1; l > 0; l--)
            if (radiusPixels <= MaxRadiusPixels[l]) return l;
        return 0;
    }

    /// <summary>
    /// Mesh variants per round type: a level around the length times a level from pole to pole, so a log
    /// thin across but long keeps its rounded ends without paying for the same detail around.
    /// </summary>
    public static int Variants => Segments.Length * Segments.Length;

    /// <summary>Segments around and rings from pole to pole of a variant.</summary>
    public static (int Segments, int Rings) Shape(int variant) =>
        (Segments[variant / Segments.Length], Segments[variant % Segments.Length] / 2);

    /// <summary>
    /// The variant for a round mesh: its radii seen from the nearest its bounds can come to the eye, so a
    /// long mesh pointing at the camera is judged by its near end. 0 (full detail) for other meshes; a
    /// cylinder has no rings to thin, so only its segments change.
    /// </summary>
    public static int Variant(PrimitiveType type, in Matrix4x4 model, float boundRadius, float distance, float pixelsPerUnit)
    {
        if (!IsRound(type)) return 0;
        float perUnit = pixelsPerUnit / MathF.Max(distance - boundRadius, 1e-3f);
        var (sx, sy, sz) = AxesSquared(model);
        float across = MathF.Max(sx, sz);
        int around = Level(0.5f * MathF.Sqrt(across) * perUnit);
        int profile = type == PrimitiveType.Cylinder ? 0 : Level(0.5f * MathF.Sqrt(MathF.Max(across, sy)) * perUnit);
        return around * Segments.Length + profile;
    }
}
