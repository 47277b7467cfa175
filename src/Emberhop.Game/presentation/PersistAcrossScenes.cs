using Emberhop.Engine;

/// <summary>Keeps the root of its object's hierarchy alive when another scene is opened in place of this one.</summary>
public class PersistAcrossScenes : Behaviour
{
    protected override void OnCreate() => SceneManager.PersistAcrossScenes(Transform.Root.SceneObject);
}
