using System.Numerics;

namespace Emberhop.Engine.Rendering;

/// <summary>Triangles of a mesh in its local space: positions, unit normals, three indices per triangle.</summary>
public sealed class MeshData(Vector3[] positions, Vector3[] normals, int[] indices)
{
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    public int[] Indices { get; } = indices;
}
