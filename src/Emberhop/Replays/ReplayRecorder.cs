using System.Globalization;
using Emberhop.Engine;

namespace Emberhop.Replays;

/// <summary>
/// Records every attempt at a level (a scene of the build list after the loading scene, opened in place of
/// the others) to <c>replays/</c> in the data folder, keeping the newest <see cref="Keep"/> files. An attempt
/// ends when another scene replaces it or the run ends.
/// </summary>
/// <remarks>
/// Frames go into chunks allocated ahead (one more chunk every <see cref="ChunkSize"/> frames of a long
/// attempt), so a steady frame only copies a struct. A scene request seeds the random source afresh at the
/// input stage, before the scene is built, and the seed goes into that frame: a replay reseeds at the same
/// point and every random draw repeats. Writing happens when an attempt ends; a full disk or a folder that
/// cannot be written costs the replay and a warning, never the game.
/// </remarks>
public sealed class ReplayRecorder : IDisposable
{
    public const int Keep = 10;
    public const int ChunkSize = 4096;
    /// <summary>Longest attempt recorded (an hour at 60 frames a second); later frames are dropped, once said.</summary>
    public const int MaxFrames = 60 * 60 * 60;
    public const string FolderName = "replays";

    private readonly GameHost _host;
    private readonly string _folder;
    private readonly List<ReplayFrame[]> _chunks = new();
    private readonly AttemptTracker _tracker = new();
    private readonly Action<InputFrame> _onPolled;
    private readonly Action<Scene, LoadSceneMode> _onLoaded;
    // Seeds come from the host's own source, so a host seeded on purpose (a screenshot run) stays reproducible.
    private readonly Random _seeds;
    private ReplayFrame _pending;
    private ReplayFrame _previous;
    private ReplayFrame _before;
    private bool _hasPending;
    private int _count;
    private bool _recording;
    private bool _truncated;
    private string _scene = "";
    private int _buildIndex;
    private TimeState.Snapshot _clock;
    private TimeState.Snapshot _pendingClock;
    private string? _preferences;
    private bool _disposed;
    // A load carried out in a frame's scene stage uses the seed that frame's input stage gave.
    private bool _pendingSeedUsed;
    // Nothing has drawn from the random source since the recorder seeded it, so a scene opened before the
    // first frame (the start-up scene) can be replayed from that seed.
    private bool _seedUntouched;
    private int _startSeed;
    private bool _openedBetweenFrames;

    /// <summary>Opens a stream for writing a file; tests swap it for one that fails like a full disk.</summary>
    internal Func<string, Stream> OpenWrite { get; set; } = path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public ReplayRecorder(GameHost host, string dataFolder)
    {
        _host = host;
        _seeds = new Random(host.Random.Range(0, int.MaxValue));
        _folder = Path.Combine(dataFolder, FolderName);
        for (int i = 0; i < 2; i++) _chunks.Add(new ReplayFrame[ChunkSize]);
        _onPolled = OnPolled;
        _onLoaded = OnSceneLoaded;
        host.Input.AfterPoll += _onPolled;
        host.Scenes.SceneLoaded += _onLoaded;
        AttemptTracker.Listen(host, _tracker);
        _startSeed = _seeds.Next();
        host.Random.Seed(_startSeed);
        _seedUntouched = true;
    }

    /// <summary>The file the last finished attempt was written to, or null.</summary>
    public string? LastFile { get; private set; }

    public bool IsRecording => _recording;

    internal void OnPolled(InputFrame frame)
    {
        // The frame before belongs to the attempt under way (the state it left is read now).
        CommitPending();
        if (_recording) _tracker.Observe();
        _previous = _pending;
        _pending.Capture(frame, _host);
        _hasPending = true;
        _pendingSeedUsed = false;
        _seedUntouched = false;
        if (_host.Scenes.HasPendingRequests)
        {
            int seed = _seeds.Next();
            _host.Random.Seed(seed);
            _pending.Seed = seed;
            _pending.Flags |= ReplayFrame.Reseeded;
            _pendingClock = _host.Time.Capture();
        }
    }

    private void CommitPending()
    {
        if (!_hasPending) return;
        _hasPending = false;
        if (!_recording) return;
        if (_count >= MaxFrames)
        {
            if (!_truncated) _host.Logger.Write(LogLevel.Warning, $"Replay of {_scene}: longer than {MaxFrames} frames; the rest is not recorded", null);
            _truncated = true;
            return;
        }
        int chunk = _count / ChunkSize;
        if (chunk == _chunks.Count) _chunks.Add(new ReplayFrame[ChunkSize]);
        _chunks[chunk][_count % ChunkSize] = _pending;
        _count++;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single) return;
        bool inFrame = _hasPending && _pending.Has(ReplayFrame.Reseeded) && !_pendingSeedUsed;
        if (inFrame)
        {
            // Without the frame that opened this scene: it is the first of the next attempt.
            if (_recording) Finish(withCurrentFrame: false);
            _pendingSeedUsed = true;
            if (scene.BuildIndex < 1) return;
            Begin(scene, _pendingClock, _previous, betweenFrames: false);
            return;
        }
        // Opened between frames (start-up, or a test loading a scene at once). The old attempt ends with the
        // frame whose end state was last seen (its objects are gone now), as an attempt ended in a frame does.
        if (_recording) Finish(withCurrentFrame: false);
        _hasPending = false;
        bool replayable = _seedUntouched;
        _seedUntouched = false;
        if (scene.BuildIndex < 1 || !replayable) return;
        Begin(scene, _host.Time.Capture(), default, betweenFrames: true);
    }

    private void Begin(Scene scene, in TimeState.Snapshot clock, in ReplayFrame before, bool betweenFrames)
    {
        _recording = true;
        _truncated = false;
        _count = 0;
        _scene = scene.Name;
        _buildIndex = scene.BuildIndex;
        _clock = clock;
        _openedBetweenFrames = betweenFrames;
        _before = before;
        // Nothing before the first frame of a run: nothing held.
        if (_before.Width <= 0) _before = new ReplayFrame { Width = _host.Screen.Width, Height = _host.Screen.Height };
        _preferences = ReadPreferences();
        _tracker.Begin();
    }

    private string? ReadPreferences()
    {
        try
        {
            var path = _host.Preferences.FilePath;
            if (path is null || !File.Exists(path)) return null;
            var text = BoundedFile.ReadAllText(path, PreferenceStore.MaxFileBytes);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>Ends the attempt under way (if any) with the frame that ran last, and writes it.</summary>
    public void Finish() => Finish(withCurrentFrame: true);

    private void Finish(bool withCurrentFrame)
    {
        if (!_recording) return;
        if (withCurrentFrame)
        {
            CommitPending();
            _tracker.Observe();
        }
        _recording = false;
        if (_count == 0) return;
        var end = _tracker.Result;
        string name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Sanitize(_scene)}.json");
        string path = Path.Combine(_folder, name);
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            using (var stream = OpenWrite(tmp))
            {
                ReplayFile.Write(stream, _scene, _buildIndex, _openedBetweenFrames ? _startSeed : null, _clock, _preferences, end, _before, _chunks, _count, ChunkSize);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            LastFile = path;
            _host.Logger.Write(LogLevel.Info, $"Replay of {_scene} saved to {path} ({_count} frames; {end})", null);
            Prune();
        }
        catch (Exception e)
        {
            // The game goes on whatever the disk says; only the replay is lost.
            _host.Logger.Write(LogLevel.Warning, $"Replay of {_scene} not saved to {path}: {e.Message}", null);
            try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    private void Prune()
    {
        try
        {
            var files = Directory.GetFiles(_folder, "*.json");
            if (files.Length <= Keep) return;
            Array.Sort(files, StringComparer.Ordinal);
            for (int i = 0; i < files.Length - Keep; i++) File.Delete(files[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Logger.Write(LogLevel.Warning, $"Old replays in {_folder} not removed: {e.Message}", null);
        }
    }

    private static string Sanitize(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] is not ('-' or '_')) chars[i] = '_';
        return new string(chars);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Finish();
        _host.Input.AfterPoll -= _onPolled;
        _host.Scenes.SceneLoaded -= _onLoaded;
        _host.GetSystem<Emberhop.Engine.Services.ReportsSystem>().Reported -= _tracker.OnReport;
    }
}
