using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>
/// A component that supplies its own triangles in world space (a road along a path, for example).
/// The renderer draws every active, enabled one with simple lighting.
/// </summary>
public interface ICustomMesh
{
    bool Visible { get; }
    Color MeshColor { get; }
    /// <summary>World-space vertices.</summary>
    ReadOnlySpan<Vector3> Vertices { get; }
    /// <summary>Indices into <see cref="Vertices"/>, three per triangle.</summary>
    ReadOnlySpan<int> Triangles { get; }
    /// <summary>One colour per triangle in place of <see cref="MeshColor"/>; empty to use it throughout.</summary>
    ReadOnlySpan<Color> TriangleColors => default;
}
