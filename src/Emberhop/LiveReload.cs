using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;

namespace Emberhop;

/// <summary>
/// Live content reload for level authors (<c>--dev</c>): saving the open scene's file, or a prefab, asset or
/// sound it uses, reopens the scene within a second, with the camera where it was and the stored level
/// untouched. An edit that does not load is checked on a scratch host first, so the last good scene keeps
/// running and the error (file, line, field) is shown on screen and in the log.
/// </summary>
/// <remarks>
/// The files are watched by a background timer that compares modification times (no inotify watches to run
/// out of on a busy machine); the frame only reads a flag. A change is acted on once the files have been
/// quiet for <see cref="Settle"/>, as editors often write a file in more than one step.
/// </remarks>
public sealed class LiveReload : IDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(150);
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    private readonly GameHost _host;
    private readonly string _root;
    private readonly TextWriter _status;
    private readonly Timer _timer;
    private readonly object _lock = new();
    private readonly Action<Scene, LoadSceneMode> _onLoaded;
    private readonly Action<Scene> _onUnloaded;
    private Watched[] _watched = [];
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private long _lastChange;
    private volatile bool _dirty;
    private string? _scene;
    private string[] _forgetAssets = [];
    private (Vector3 Position, Quaternion Rotation)? _camera;
    private bool _restoreCamera;
    private string? _reloaded;
    private bool _disposed;

    private struct Watched
    {
        public string Relative;
        public string Full;
        public DateTime Written;
        public long Length;
    }

    public LiveReload(GameHost host, string contentRoot, TextWriter status)
    {
        _host = host;
        _root = Path.GetFullPath(contentRoot);
        _status = status;
        _onLoaded = OnSceneLoaded;
        _onUnloaded = OnSceneUnloaded;
        host.Scenes.SceneLoaded += _onLoaded;
        host.Scenes.SceneUnloaded += _onUnloaded;
        host.GetSystem<LiveReloadSystem>().Owner = this;
        if (host.Scenes.ActiveSceneOrNull is { } open) OnSceneLoaded(open, LoadSceneMode.Single);
        _timer = new Timer(_ => Poll(), null, PollInterval, PollInterval);
    }

    /// <summary>The last problem shown, or null while the open scene is good.</summary>
    public string? Error { get; private set; }

    /// <summary>Files the open scene is built from (relative to the content folder).</summary>
    public IReadOnlyList<string> WatchedFiles
    {
        get { lock (_lock) return _watched.Select(w => w.Relative).ToArray(); }
    }

    // ---- what the open scene is made of ---------------------------------------------------------------

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        _scene = scene.Name;
        var files = Dependencies(scene.Name);
        var watched = new Watched[files.Count];
        lock (_lock)
        {
            // A file already watched keeps the time it was last seen at: an edit made while the scene was
            // loading is still caught at the next look.
            var known = _watched.ToDictionary(w => w.Relative, StringComparer.Ordinal);
            int i = 0;
            foreach (var rel in files)
            {
                if (known.TryGetValue(rel, out var w)) { watched[i++] = w; continue; }
                var full = Path.Combine(_root, rel);
                watched[i++] = new Watched { Relative = rel, Full = full, Written = Stamp(full, out long length), Length = length };
            }
            _watched = watched;
        }
        if (_camera is not null) _restoreCamera = true;
        if (_reloaded is { } what) _status.WriteLine($"live reload: {scene.Name} reloaded ({what})");
        _reloaded = null;
        _status.WriteLine($"live reload: watching {scene.Name} ({files.Count} files in {_root})");
    }

    private void OnSceneUnloaded(Scene scene)
    {
        // Between closing the old scene and building the new one: changed assets load afresh from their files.
        if (_forgetAssets.Length == 0) return;
        foreach (var name in _forgetAssets) _host.Assets.Forget(name);
        _forgetAssets = [];
    }

    /// <summary>The scene file and, followed through, every prefab and asset it names, and the sounds named in them.</summary>
    private List<string> Dependencies(string sceneName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        void Add(string? rel)
        {
            if (rel is not null && seen.Add(rel)) queue.Enqueue(rel);
        }
        Add("scenes/" + sceneName + ".json");
        var content = _host.Content;
        var sounds = new HashSet<string>(content.SoundNames, StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var rel = queue.Dequeue();
            result.Add(rel);
            string? text;
            try { text = content.ReadText(rel); }
            catch (ContentException) { continue; } // unreadable now; the check before a reload names it
            if (text is null) continue;
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 256, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                Walk(doc.RootElement, null, content, sounds, Add);
            }
            catch (JsonException) { }
        }
        return result;
    }

    private static void Walk(JsonElement e, string? property, ContentSet content, HashSet<string> sounds, Action<string?> add)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, p.Name, content, sounds, add);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, property, content, sounds, add);
                break;
            case JsonValueKind.String:
                var s = e.GetString()!;
                if (property == "prefab") add("prefabs/" + s + ".json");
                else if (property == "asset") add(content.AssetFile(s));
                else if (sounds.Contains(s)) add("sounds/" + s + ".json");
                break;
        }
    }

    // ---- watching (timer thread) -----------------------------------------------------------------------

    private static DateTime Stamp(string path, out long length)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                length = -1;
                return DateTime.MinValue;
            }
            length = info.Length;
            return info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            length = -1;
            return DateTime.MinValue;
        }
    }

    private void Poll()
    {
        if (_disposed) return;
        lock (_lock)
        {
            for (int i = 0; i < _watched.Length; i++)
            {
                ref var w = ref _watched[i];
                var written = Stamp(w.Full, out long length);
                if (written == w.Written && length == w.Length) continue;
                w.Written = written;
                w.Length = length;
                _changed.Add(w.Relative);
                _lastChange = Stopwatch.GetTimestamp();
                _dirty = true;
            }
        }
    }

    // ---- the frame (main thread) -----------------------------------------------------------------------

    /// <summary>Called once a frame before the behaviours' update.</summary>
    internal void Tick()
    {
        if (_restoreCamera)
        {
            // After the new scene's starts (a follow rig snaps to its target there), before anything is drawn.
            _restoreCamera = false;
            if (_camera is { } pose && Camera.Main is { } cam)
            {
                cam.Transform.Position = pose.Position;
                cam.Transform.Rotation = pose.Rotation;
            }
            _camera = null;
        }
        if (!_dirty) return;
        string[] changed;
        lock (_lock)
        {
            if (Stopwatch.GetElapsedTime(_lastChange) < Settle) return;
            changed = _changed.ToArray();
            _changed.Clear();
            _dirty = false;
        }
        if (_scene is null) return;
        Reload(changed);
    }

    private void Reload(string[] changed)
    {
        string scene = _scene!;
        string what = string.Join(", ", changed);
        List<ContentError> errors;
        try
        {
            var fresh = ContentSet.FromDirectory(_root);
            errors = ContentValidator.ValidateScene(fresh, scene, _host.Options.ComponentAssemblies);
        }
        catch (ContentException e) { errors = [e.Error]; }
        _host.MakeCurrent();
        if (errors.Count > 0)
        {
            var text = string.Join("\n", errors.Take(4).Select(e => e.ToString())) + (errors.Count > 4 ? $"\n… and {errors.Count - 4} more" : "");
            // An editor that writes in steps reports the same problem twice; say it once.
            if (text == Error) return;
            Error = text;
            foreach (var e in errors) _host.Logger.Write(LogLevel.Error, $"Live reload: {e}", null);
            _status.WriteLine($"live reload: {scene} not reloaded, the last good version keeps running: {errors[0]}");
            ShowError();
            return;
        }
        Error = null;
        try { _host.ReloadContent(); }
        catch (ContentException e)
        {
            // The folder changed again under us; the next look at the files tries once more.
            _host.Logger.Write(LogLevel.Error, $"Live reload: {e.Error}", null);
            return;
        }
        var audio = _host.GetSystem<AudioSystem>();
        var assets = new List<string>();
        foreach (var rel in changed)
        {
            var name = Path.GetFileNameWithoutExtension(rel);
            if (rel.StartsWith("assets/", StringComparison.Ordinal)) assets.Add(name);
            else if (rel.StartsWith("sounds/", StringComparison.Ordinal)) audio.ForgetClip(name);
        }
        _forgetAssets = assets.ToArray();
        if (Camera.Main is { } cam) _camera = (cam.Transform.Position, cam.Transform.Rotation);
        _host.Scenes.RequestLoad(scene, LoadSceneMode.Single);
        _reloaded = what;
        _host.Logger.Write(LogLevel.Info, $"Live reload: {scene} reloaded ({what})", null);
    }

    private void ShowError()
    {
        var existing = EngineObject.FindObjectOfType<LiveReloadErrorOverlay>(includeInactive: true);
        if (existing.IsAlive())
        {
            existing.Text = Error!;
            return;
        }
        var obj = new SceneObject("Live Reload Error");
        obj.AddComponent<LiveReloadErrorOverlay>().Text = Error!;
    }

    /// <summary>In a window the display paces the frames; a headless authoring run keeps to 60 a second so edits meet a running game.</summary>
    public static void Pace(ref long last)
    {
        long target = last + Stopwatch.Frequency / 60;
        long now = Stopwatch.GetTimestamp();
        if (target > now) Thread.Sleep(TimeSpan.FromTicks((target - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        last = Math.Max(target, now - Stopwatch.Frequency / 10);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _timer.Dispose();
        _host.Scenes.SceneLoaded -= _onLoaded;
        _host.Scenes.SceneUnloaded -= _onUnloaded;
        if (_host.FindSystem<LiveReloadSystem>() is { } system && system.Owner == this) system.Owner = null;
    }
}

/// <summary>Gives live reload its once-a-frame turn on the main thread.</summary>
public sealed class LiveReloadSystem : EngineSystem
{
    internal LiveReload? Owner;

    protected override void OnEarlyUpdate() => Owner?.Tick();
}

/// <summary>The reload error, drawn over the game until the next good reload replaces the scene.</summary>
public sealed class LiveReloadErrorOverlay : Behaviour
{
    private static readonly Color Back = new(0.35f, 0.05f, 0.05f, 0.92f);
    private string _text = "";
    private string[] _lines = [];
    private int _wrappedFor = -1;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _wrappedFor = -1;
        }
    }

    protected override void OnOverlay(Overlay overlay)
    {
        const float size = 16f, pad = 10f;
        // Wrapped again only when the window's width changes, so a shown error costs nothing per frame.
        if (_wrappedFor != overlay.Width)
        {
            _lines = Wrap(overlay, _text, overlay.Width - 4 * pad, size);
            _wrappedFor = overlay.Width;
        }
        var lines = _lines;
        float width = overlay.Width - 2 * pad;
        float height = pad * 2 + (lines.Length + 1) * size * 1.3f;
        overlay.DrawRect(new Rect(pad, pad, width, height), Back);
        overlay.DrawText("Live reload: the edit does not load; the last good version keeps running", new Vector2(2 * pad, 2 * pad), size, Color.White);
        for (int i = 0; i < lines.Length; i++)
            overlay.DrawText(lines[i], new Vector2(2 * pad, 2 * pad + (i + 1) * size * 1.3f), size, new Color(1f, 0.85f, 0.6f));
    }

    private static string[] Wrap(Overlay overlay, string text, float width, float size)
    {
        var result = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var current = "";
            foreach (var word in line.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && overlay.MeasureText(candidate, size).X > width)
                {
                    result.Add(current);
                    current = "  " + word;
                }
                else current = candidate;
            }
            result.Add(current);
        }
        return result.ToArray();
    }
}
