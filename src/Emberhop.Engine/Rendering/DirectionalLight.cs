using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// The sun: parallel light along the transform's forward axis, plus a hemisphere ambient that blends
/// from the ground colour (facing down) to the sky colour (facing up).
/// </summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 0.85f;
    public Color AmbientSky { get; set; } = new(0.44f, 0.5f, 0.6f);
    public Color AmbientGround { get; set; } = new(0.26f, 0.23f, 0.21f);

    /// <summary>A light from above and slightly behind the default camera, used when a scene has none.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));

    public Vector3 Direction => Transform.Forward;

}
