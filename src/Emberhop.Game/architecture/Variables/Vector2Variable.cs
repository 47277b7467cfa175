using System.Numerics;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared two-float vector; compared component by component with no tolerance. Not persisted.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/Vector2")]
public class Vector2Variable : CustomVariable<Vector2>
{
    // == on floats: a NaN component never matches, so such a write is always a change.
    protected override bool IsSameValue(Vector2 current, Vector2 candidate) =>
        current.X == candidate.X && current.Y == candidate.Y;
}
