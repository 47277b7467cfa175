using System.Globalization;

namespace Emberhop.Engine.Services;

/// <summary>
/// The analytics service of one host. <see cref="Start"/> starts it on a background thread, which
/// opens the local event file (<c>analytics.jsonl</c> in the data folder) and then sets
/// <see cref="IsReady"/>. Events are appended as JSON lines with their parameters; events sent
/// before it is ready are kept (up to <see cref="MaxPendingEvents"/>) and written when it is.
/// A file that cannot be written is reported once and the service still becomes ready, so the
/// game never waits on it.
/// </summary>
public sealed class AnalyticsSystem : EngineSystem
{
    public const string FileName = "analytics.jsonl";
    public const int MaxPendingEvents = 256;

    private readonly object _gate = new();
    private readonly Queue<(string Name, string Time, KeyValuePair<string, object?>[]? Parameters)> _pending = new();
    private JsonLinesFile? _file;
    private Thread? _thread;
    private volatile bool _ready;
    private bool _droppedWarned;

    /// <summary>Set from the service's thread once events can be sent; read it from any thread.</summary>
    public bool IsReady => _ready;

    public bool IsStarted { get { lock (_gate) return _thread is not null; } }

    /// <summary>
    /// Starts the service once (later calls do nothing). <paramref name="onReady"/> runs on the
    /// service's thread right after <see cref="IsReady"/> is set: keep it to setting a flag.
    /// </summary>
    public void Start(Action? onReady = null)
    {
        lock (_gate)
        {
            if (_thread is not null) return;
            _file = new JsonLinesFile(Host.Options.DataDirectory, FileName, Host.Logger);
            var file = _file;
            _thread = new Thread(() => Run(file, onReady)) { IsBackground = true, Name = "analytics start-up" };
            _thread.Start();
        }
    }

    /// <summary>Blocks until ready or until <paramref name="timeout"/>; for tools and tests.</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        Thread? t;
        lock (_gate) t = _thread;
        if (t is null) return _ready;
        return t.Join(timeout) && _ready;
    }

    /// <summary>Sends an event; <paramref name="parameters"/> are copied, so the caller may reuse its dictionary.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        KeyValuePair<string, object?>[]? copy = null;
        if (parameters is { Count: > 0 })
        {
            copy = new KeyValuePair<string, object?>[parameters.Count];
            int i = 0;
            foreach (var kv in parameters) copy[i++] = kv;
        }
        string time = Now();
        JsonLinesFile? file;
        lock (_gate)
        {
            file = _file;
            if (!_ready || file is null)
            {
                if (_pending.Count >= MaxPendingEvents)
                {
                    _pending.Dequeue();
                    if (!_droppedWarned)
                    {
                        _droppedWarned = true;
                        Host.Logger.Write(LogLevel.Warning, $"analytics is not ready: keeping only the latest {MaxPendingEvents} events", null);
                    }
                }
                _pending.Enqueue((name, time, copy));
                return;
            }
        }
        Write(file, name, time, copy);
    }

    /// <summary>Sends an event with one parameter.</summary>
    public void LogEvent(string name, string parameter, object? value) =>
        LogEvent(name, new Dictionary<string, object?>(1) { [parameter] = value });

    protected internal override void OnShutdown()
    {
        Thread? t;
        lock (_gate) t = _thread;
        t?.Join(TimeSpan.FromSeconds(2));
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Run(JsonLinesFile file, Action? onReady)
    {
        bool opened = file.Open();
        lock (_gate)
        {
            while (_pending.Count > 0)
            {
                var (name, time, parameters) = _pending.Dequeue();
                Write(file, name, time, parameters);
            }
            _ready = true;
        }
        Host.Logger.Write(LogLevel.Info, opened ? $"analytics ready, writing {file.Path}" : "analytics ready, events are not stored", null);
        try { onReady?.Invoke(); }
        catch (Exception e) { Host.Logger.Write(LogLevel.Error, $"analytics ready callback failed: {e.Message}", null); }
    }

    private void Write(JsonLinesFile file, string name, string time, KeyValuePair<string, object?>[]? parameters)
    {
        if (file.Path is null)
        {
            Host.Logger.Write(LogLevel.Info, $"analytics event {name}", null);
            return;
        }
        file.Append((name, time, parameters), static (json, s) =>
        {
            json.WriteString("time", s.time);
            json.WriteString("event", s.name);
            if (s.parameters is null) return;
            json.WritePropertyName("parameters");
            json.WriteStartObject();
            foreach (var (k, v) in s.parameters)
            {
                json.WritePropertyName(k);
                JsonLinesFile.WriteValue(json, v);
            }
            json.WriteEndObject();
        });
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
