using System.Numerics;
using Emberhop.Engine.Physics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground below the object: a cheap contact shadow for moving things. The ground
/// is the first collider straight below within <see cref="MaxDistance"/>, else the plane y =
/// <see cref="FloorHeight"/>; the disc fades and widens as the object rises.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    public float Opacity { get; set; } = 0.45f;
    public float MaxDistance { get; set; } = 12f;
    public float FloorHeight { get; set; }
    /// <summary>Layers the shadow falls on.</summary>
    public LayerMask Ground { get; set; } = new(-1);

    /// <summary>Where the disc lies this frame, and its opacity (0 when nothing is below in range).</summary>
    public Vector3 GroundPoint { get; private set; }
    public float CurrentOpacity { get; private set; }
    public float CurrentRadius { get; private set; }


    protected override void OnLateUpdate()
    {
        var p = Transform.Position;
        float groundY = FloorHeight;
        if (Physics.Physics.Raycast(p, -Vector3.UnitY, out var hit, MaxDistance, Ground.Value, QueryTriggers.Ignore))
            groundY = hit.Point.Y;
        float height = p.Y - groundY;
        if (height < -0.05f || height > MaxDistance)
        {
            CurrentOpacity = 0;
            return;
        }
        float k = Math.Clamp(height / MaxDistance, 0f, 1f);
        GroundPoint = new Vector3(p.X, groundY + 0.02f, p.Z);
        CurrentOpacity = Opacity * (1f - k);
        CurrentRadius = Radius * (1f + 0.6f * k);
    }
}
