using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// The lighting model every backend path shares, so meshes lit on the GPU and immediate geometry lit per
/// vertex look the same: hemisphere ambient, wrapped Lambert from the sun, then linear distance fog.
/// </summary>
public static class Lighting
{
    /// <summary>Lit colour of a surface with unit normal <paramref name="normal"/>; alpha is kept.</summary>
    public static Color Shade(Color albedo, Vector3 normal, Vector3 lightDir, Color light, float intensity, Color sky, Color ground)
    {
        float hemi = normal.Y * 0.5f + 0.5f;
        float diffuse = MathF.Max(0f, -Vector3.Dot(normal, lightDir)) * intensity;
        float r = ground.R + (sky.R - ground.R) * hemi + light.R * diffuse;
        float g = ground.G + (sky.G - ground.G) * hemi + light.G * diffuse;
        float b = ground.B + (sky.B - ground.B) * hemi + light.B * diffuse;
        return new Color(MathF.Min(1f, albedo.R * r), MathF.Min(1f, albedo.G * g), MathF.Min(1f, albedo.B * b), albedo.A);
    }

    /// <summary>Blends towards the fog colour between <paramref name="start"/> and <paramref name="end"/> world units.</summary>
    public static Color Fog(Color c, float distance, Color fog, float start, float end)
    {
        if (end <= start) return c;
        float f = Math.Clamp((distance - start) / (end - start), 0f, 1f);
        return new Color(c.R + (fog.R - c.R) * f, c.G + (fog.G - c.G) * f, c.B + (fog.B - c.B) * f, c.A);
    }
}
