using System.Numerics;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared three-float vector; compared component by component with no tolerance. Not persisted.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/Vector3")]
public class Vector3Variable : CustomVariable<Vector3>
{
    protected override bool IsSameValue(Vector3 current, Vector3 candidate) =>
        current.X == candidate.X && current.Y == candidate.Y && current.Z == candidate.Z;
}
