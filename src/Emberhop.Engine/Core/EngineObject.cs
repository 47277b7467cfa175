using System.Numerics;

namespace Emberhop.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and data assets. An engine object
/// knows whether it has been destroyed; test references with <see cref="EngineObjectExtensions.IsAlive"/>,
/// never with <c>== null</c> alone.
/// </summary>
public abstract class EngineObject
{
    internal bool _destroyed;

    /// <summary>Display name; for components it is the name of their scene object.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>Destroys the object at the end of the current frame (scene objects take their children along).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!obj.IsAlive()) return;
        GameHost.Current.SceneGraph.DestroyLater(obj, delay);
    }

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        GameHost.Current.SceneGraph.DestroyNow(obj);
    }

    /// <summary>Copies a template (a prefab or a live object) into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject template) =>
        GameHost.Current.SceneGraph.Instantiate(template, null, null, null, false);

    /// <summary>Copies a template under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent) =>
        GameHost.Current.SceneGraph.Instantiate(template, null, null, parent, false);

    /// <summary>Copies a template to a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameHost.Current.SceneGraph.Instantiate(template, position, rotation, parent, true);

    /// <summary>Copies the scene object of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.SceneObject, position, rotation, parent);
        return (T)copy.ComponentAt(template.SceneObject.IndexOf(template));
    }

    /// <summary>Copies the scene object of a component and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.SceneObject, parent);
        return (T)copy.ComponentAt(template.SceneObject.IndexOf(template));
    }

    /// <summary>The first active component of type <typeparamref name="T"/> in the open scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in GameHost.Current.Scenes.AllScenes())
            foreach (var root in scene.GetRootObjects())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the open scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in GameHost.Current.Scenes.AllScenes())
            foreach (var root in scene.GetRootObjects())
                root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
