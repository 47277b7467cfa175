namespace Emberhop.Engine;

/// <summary>An object of a scene: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private string _name;
    private int _layer;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene? _scene;
    // A template is a prefab or a detached copy source: it never runs a lifecycle.
    internal bool _isTemplate;

    /// <summary>Creates an object in the active scene (or a template when no world is running).</summary>
    public SceneObject(string name = "Object") : this(name, attach: true) { }

    internal SceneObject(string name, bool attach)
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (attach)
        {
            var world = GameHost.CurrentOrNull?.SceneGraph;
            if (world is not null) world.AttachNewRoot(this);
            else _isTemplate = true;
        }
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's tag, free text used by game code to group objects.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set { _layer = Math.Clamp(value, 0, 31); Physics.PhysicsSystem.LayerChanged(this); }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene => _scene;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its ancestors are active and it lives in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (!_isTemplate && _scene is not null) GameHost.Current.SceneGraph.RefreshActivation(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal IReadOnlyList<Component> Components => _components;
    internal Component ComponentAt(int index) => _components[index];
    internal int IndexOf(Component c) => _components.IndexOf(c);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        if (!_isTemplate && _scene is not null && _activeInHierarchy)
            GameHost.Current.SceneGraph.OnComponentAdded(component);
        return component;
    }

    internal void AddComponentSilently(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>The first component that is a <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the components of this object; allocation-free.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        includeInactive || IsSearchable ? FindInChildren<T>(includeInactive) : null;

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        // Indexed: a foreach over the read-only list would box its enumerator on every object visited.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (includeInactive || IsSearchable) CollectBelow(list, includeInactive);
    }

    private void CollectBelow<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) list.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (includeInactive || child._activeSelf) child.CollectBelow(list, includeInactive);
        }
    }

    /// <summary>
    /// Where a search without inactive objects may begin: an object active in the hierarchy (a template
    /// has no hierarchy, so its own flags decide). Below it only each object's own flag is tested, so a
    /// search made while the tree is being activated, before its children are reached, still sees them.
    /// </summary>
    private bool IsSearchable => _isTemplate ? _activeSelf : _activeInHierarchy;

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by name or by a slash-separated path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;
}
