using Emberhop.Engine;

/// <summary>Hides its object when the game runs: visible while a scene is edited, never while it plays.</summary>
public class DebugDisable : Behaviour
{
    protected override void OnCreate() => SceneObject.SetActive(false);
}
