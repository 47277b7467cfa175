using Emberhop.Engine.Content;

namespace Emberhop.Engine;

/// <summary>Loads data assets from content on first reference and drops the ones no scene needs.</summary>
public sealed class AssetDatabase
{
    private readonly GameHost _host;
    private readonly Dictionary<string, DataAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _dependencies = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<DataAsset> _runtime = new(ReferenceEqualityComparer.Instance);

    internal AssetDatabase(GameHost host) => _host = host;

    public IEnumerable<DataAsset> Loaded => _loaded.Values;

    /// <summary>Assets made at run time (<see cref="DataAsset.Create{T}"/>) that are not destroyed yet.</summary>
    public int RuntimeCount => _runtime.Count;
    public bool IsLoaded(string name) => _loaded.ContainsKey(name);

    /// <summary>The loaded asset, loading it from content first if needed; null when there is no such asset.</summary>
    public DataAsset? Get(string name)
    {
        if (_loaded.TryGetValue(name, out var a) && !a.IsDestroyed) return a;
        return Load(name);
    }

    public T? Get<T>(string name) where T : DataAsset => Get(name) as T;

    private DataAsset? Load(string name)
    {
        var def = _host.Content.GetAssetOrNull(name);
        if (def is null) return null;
        if (!_loading.Add(name))
            throw new ContentException(def.File, def.Root.Line, name, null, "the asset refers to itself through its references");
        try
        {
            var deps = new HashSet<string>(StringComparer.Ordinal);
            var asset = AssetBuilder.Build(def, _host, deps);
            asset.FromContent = true;
            _loaded[name] = asset;
            _dependencies[name] = deps;
            try { asset.CallEnable(); }
            catch (Exception e) { _host.SceneGraph.ReportException(e, asset); }
            return asset;
        }
        finally
        {
            _loading.Remove(name);
        }
    }

    /// <summary>Drops a loaded asset so the next reference loads its file afresh (live reload); false when it was not loaded.</summary>
    public bool Forget(string name)
    {
        if (!_loaded.TryGetValue(name, out var asset)) return false;
        Unload(asset);
        return true;
    }

    internal void RegisterRuntime(DataAsset asset)
    {
        _runtime.Add(asset);
        try { asset.CallEnable(); }
        catch (Exception e) { _host.SceneGraph.ReportException(e, asset); }
    }

    /// <summary>Drops content assets outside <paramref name="referenced"/> (and what those refer to) that are not kept loaded.</summary>
    internal void DropUnreferenced(HashSet<string> referenced)
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(referenced);
        foreach (var (name, asset) in _loaded)
            if (asset.KeepLoaded) stack.Push(name);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!keep.Add(n)) continue;
            if (_dependencies.TryGetValue(n, out var deps))
                foreach (var d in deps) stack.Push(d);
        }
        foreach (var name in _loaded.Keys.ToArray())
        {
            if (keep.Contains(name)) continue;
            Unload(_loaded[name]);
        }
    }

    internal void Unload(DataAsset asset)
    {
        if (asset.IsDestroyed) return;
        try { asset.CallDisable(); }
        catch (Exception e) { _host.SceneGraph.ReportException(e, asset); }
        asset._destroyed = true;
        if (_loaded.TryGetValue(asset.Name, out var a) && a == asset)
        {
            _loaded.Remove(asset.Name);
            _dependencies.Remove(asset.Name);
            ForgetPrefabsUsing(asset.Name);
        }
        _runtime.Remove(asset);
    }

    // A built prefab template holds the asset it refers to; once that asset is dropped the template is
    // rebuilt on its next use, so new copies get the asset loaded afresh rather than the dropped one.
    private void ForgetPrefabsUsing(string assetName)
    {
        List<string>? stale = null;
        foreach (var (prefab, entry) in _host.PrefabCache)
            if (entry.Template is not null && entry.AssetRefs.Contains(assetName)) (stale ??= new()).Add(prefab);
        if (stale is null) return;
        foreach (var prefab in stale) _host.PrefabCache.Remove(prefab);
    }

    internal void UnloadAll()
    {
        foreach (var a in _loaded.Values.ToArray()) Unload(a);
        foreach (var a in _runtime.ToArray()) Unload(a);
    }
}
