using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A shared reference to a scene object. Writing none (or a destroyed object) always counts as a change. Not persisted.</summary>
[AssetCatalogPath("Scriptable Architecture/Variables/SceneObject")]
public class SceneObjectVariable : CustomVariable<SceneObject?>
{
    protected override bool IsSameValue(SceneObject? current, SceneObject? candidate) =>
        candidate.IsAlive() && ReferenceEquals(current, candidate);
}
