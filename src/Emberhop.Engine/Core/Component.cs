/*
 * Links a component to its owning scene object, which Attach sets and to which the other members
 * forward, so most of them throw until that call has been made.
 */
namespace Emberhop.Engine;

/// <summary>A part of a scene object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Reading works before attachment by falling back to the type's name; setting renames the
    /// whole scene object, and throws when there is none.
    /// </summary>
    public override string Name { get => _sceneObject?.Name ?? GetType().Name; set => SceneObject.Name = value; }

    public int Layer => SceneObject.Layer;

    internal virtual void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>
    /// Tests the field directly, since reading SceneObject would throw on an unattached component.
    /// </summary>
    internal bool IsAttached => _sceneObject is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);
}
