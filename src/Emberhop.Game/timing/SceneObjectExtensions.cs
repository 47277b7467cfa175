using Emberhop.Engine;

/// <summary>Helpers over components and scene objects.</summary>
public static class SceneObjectExtensions
{
    /// <summary>The <typeparamref name="T"/> on the component's scene object, added there first when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetOrAddComponent<T>();

    /// <summary>The <typeparamref name="T"/> on the object, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject) where T : Component, new() =>
        sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
}
