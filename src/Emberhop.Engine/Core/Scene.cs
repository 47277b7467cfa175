namespace Emberhop.Engine;

/// <summary>An open scene: its root objects in order, its name and its build index (−1 when not in the build list).</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    internal readonly HashSet<string> AssetReferences = new(StringComparer.Ordinal);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => _roots;

    /// <summary>Finds a root object by name, or a descendant by a slash-separated path.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != head || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    public override string ToString() => $"{Name} (build index {BuildIndex})";
}
