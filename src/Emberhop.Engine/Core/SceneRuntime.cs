using Emberhop.Engine.Content;

namespace Emberhop.Engine;

/// <summary>Carries out scene loads and unloads at the scene stage of the frame.</summary>
public sealed class SceneRuntime
{
    private readonly GameHost _host;
    private readonly List<Scene> _open = new();
    private readonly List<(string? Name, int Index, LoadSceneMode Mode, bool Unload)> _requests = new();
    private Scene? _active;
    private Scene? _persistent;

    internal SceneRuntime(GameHost host) => _host = host;

    public IReadOnlyList<string> BuildList => _host.Project.BuildList;
    public IReadOnlyList<Scene> OpenScenes => _open;
    public Scene? ActiveSceneOrNull => _active;
    /// <summary>Loads or unloads were asked for and are carried out at the next scene stage (a replay recorder seeds there).</summary>
    public bool HasPendingRequests => _requests.Count > 0;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The latest load asked for during play that failed, or null; the window shows it to the player.</summary>
    public SceneLoadFailure? LastLoadFailure { get; private set; }

    // The failure the player is shown; a later successful load answers it.
    internal SceneLoadFailure? UnansweredLoadFailure { get; private set; }

    /// <summary>Raised when a load asked for during play fails; the scenes that were open stay open.</summary>
    public event Action<SceneLoadFailure>? SceneLoadFailed;

    /// <summary>The open scenes, then the scene of persisted objects.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _open) yield return s;
        if (_persistent is not null) yield return _persistent;
    }

    public Scene? Find(string name)
    {
        foreach (var s in _open) if (s.Name == name) return s;
        return null;
    }

    internal Scene EnsureRuntimeScene()
    {
        if (_active is not null) return _active;
        var s = new Scene("Untitled", -1);
        _open.Add(s);
        _active = s;
        return s;
    }

    internal bool SetActive(Scene scene)
    {
        if (!_open.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    public void RequestLoad(int index, LoadSceneMode mode)
    {
        if (index < 0 || index >= BuildList.Count)
        {
            _host.Logger.Write(LogLevel.Error, $"Scene with build index {index} is not in the build list ({BuildList.Count} scenes)", null);
            return;
        }
        _requests.Add((null, index, mode, false));
    }

    public void RequestLoad(string name, LoadSceneMode mode)
    {
        if (!_host.Content.HasScene(name))
        {
            _host.Logger.Write(LogLevel.Error, $"Scene '{name}' could not be loaded: no such scene in the content", null);
            return;
        }
        _requests.Add((name, -1, mode, false));
    }

    public void RequestUnload(string name) => _requests.Add((name, -1, LoadSceneMode.Additive, true));

    internal void Persist(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
            _host.Logger.Write(LogLevel.Warning, "PersistAcrossScenes only works for root objects; the root is kept instead", obj);
        _persistent ??= new Scene("PersistentScene", -1);
        if (root.Scene == _persistent) return;
        if (root.Scene is { } from)
        {
            from.RemoveRoot(root);
            foreach (var a in from.AssetReferences) _persistent.AssetReferences.Add(a);
        }
        SetScene(root, _persistent);
        _persistent.AddRoot(root);
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj._scene = scene;
        foreach (var c in obj.Transform.Children) SetScene(c.SceneObject, scene);
    }

    /// <summary>
    /// The scene stage: every request made since the last one, in order. A scene that cannot be built is
    /// logged and recorded in <see cref="LastLoadFailure"/>; the others still run and the game goes on.
    /// </summary>
    internal void ProcessRequests()
    {
        if (_requests.Count == 0) return;
        var batch = _requests.ToArray();
        _requests.Clear();
        foreach (var r in batch)
        {
            string name = r.Name ?? BuildList[r.Index];
            try
            {
                if (r.Unload) Unload(name);
                else LoadNow(name, r.Mode);
            }
            catch (ContentException e) { FailLoad(name, e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FailLoad(name, $"{_host.Content.Root}: {e.Message}");
            }
            catch (Exception e) { _host.SceneGraph.ReportException(e, null); }
        }
    }

    private void FailLoad(string name, string message)
    {
        var failure = new SceneLoadFailure(name, message, _host.Time.RealTime);
        LastLoadFailure = failure;
        UnansweredLoadFailure = failure;
        _host.Logger.Write(LogLevel.Error, $"Scene '{name}' could not be loaded, the open scenes stay: {message}", null);
        try { SceneLoadFailed?.Invoke(failure); }
        catch (Exception e) { _host.SceneGraph.ReportException(e, null); }
    }

    /// <summary>
    /// Loads a scene at once (start-up and tests); inside a frame use <see cref="SceneManager.LoadScene(string, LoadSceneMode)"/>.
    /// The scene is built before anything is closed, so one that cannot be built throws and leaves the open scenes as they were.
    /// </summary>
    public Scene LoadNow(string name, LoadSceneMode mode)
    {
        var def = _host.Content.GetScene(name);
        var assetRefs = new HashSet<string>(StringComparer.Ordinal);
        var roots = SceneBuilder.Build(def, _host, assetRefs);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _open.ToArray()) Close(s);
            _active = null;
        }
        int buildIndex = -1;
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) { buildIndex = i; break; }
        var scene = new Scene(name, buildIndex);
        scene.AssetReferences.UnionWith(assetRefs);
        _open.Add(scene);
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;
        if (mode == LoadSceneMode.Single) _host.Assets.DropUnreferenced(ReferencedAssets());
        UnansweredLoadFailure = null;
        _host.SceneGraph.AttachRoots(roots, scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    private void Unload(string name)
    {
        var s = Find(name);
        if (s is null)
        {
            _host.Logger.Write(LogLevel.Warning, $"Cannot unload scene '{name}': it is not open", null);
            return;
        }
        Close(s);
        if (_active == s) _active = _open.Count > 0 ? _open[0] : null;
    }

    private void Close(Scene s)
    {
        foreach (var root in s.GetRootObjects().ToArray()) _host.SceneGraph.DestroyNow(root);
        s.IsLoaded = false;
        _open.Remove(s);
        SceneUnloaded?.Invoke(s);
    }

    private HashSet<string> ReferencedAssets()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _open) set.UnionWith(s.AssetReferences);
        if (_persistent is not null) set.UnionWith(_persistent.AssetReferences);
        return set;
    }

    internal void CloseAll()
    {
        foreach (var s in _open.ToArray()) Close(s);
        if (_persistent is not null) Close(_persistent);
        _active = null;
    }
}
