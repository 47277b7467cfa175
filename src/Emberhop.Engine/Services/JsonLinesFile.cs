using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Emberhop.Engine.Services;

/// <summary>
/// Appends one JSON object per line to a file in the data folder, flushing each line. A file that
/// cannot be opened or written is reported once to the log and further lines are dropped, so a full
/// disk or a read-only folder never stops the game. Safe to call from any thread.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    private readonly object _gate = new();
    private readonly Logger _logger;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private FileStream? _stream;
    private bool _failed;

    /// <param name="directory">The data folder; null keeps nothing on disk.</param>
    /// <param name="fileName">A plain file name, never a path from outside.</param>
    public JsonLinesFile(string? directory, string fileName, Logger logger)
    {
        if (fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException("expected a plain file name", nameof(fileName));
        Path = directory is null ? null : System.IO.Path.Combine(directory, fileName);
        _logger = logger;
        _json = new Utf8JsonWriter(_buffer);
    }

    /// <summary>The file written to, or null when there is no data folder.</summary>
    public string? Path { get; }

    /// <summary>True once writing has failed; later lines are dropped.</summary>
    public bool Failed { get { lock (_gate) return _failed; } }

    /// <summary>Opens the file now rather than at the first line; false when it cannot be.</summary>
    public bool Open()
    {
        lock (_gate) return EnsureOpen();
    }

    /// <summary>
    /// Writes one line built by <paramref name="build"/> inside an object; false when it was not written.
    /// Never throws: reports and events must not stop the game code that sends them.
    /// </summary>
    public bool Append<TState>(TState state, Action<Utf8JsonWriter, TState> build)
    {
        lock (_gate)
        {
            if (!EnsureOpen()) return false;
            try
            {
                _buffer.Clear();
                _json.Reset(_buffer);
                _json.WriteStartObject();
                build(_json, state);
                _json.WriteEndObject();
                _json.Flush();
            }
            catch (Exception e)
            {
                // A line that cannot be formed is dropped on its own; the file stays usable.
                _logger.Write(LogLevel.Error, $"a line for {Path} could not be formed and was dropped: {e.Message}", null);
                return false;
            }
            try
            {
                _stream!.Write(_buffer.WrittenSpan);
                _stream.WriteByte((byte)'\n');
                _stream.Flush();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                Fail(e);
                return false;
            }
        }
    }

    /// <summary>Writes a value the way report properties and event parameters are written.</summary>
    public static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case decimal m: json.WriteNumberValue(m); break;
            case float or double: json.WriteNullValue(); break;
            case IFormattable f: json.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString()); break;
        }
    }

    public static void WriteProperties(Utf8JsonWriter json, IReadOnlyDictionary<string, object?> properties)
    {
        json.WriteStartObject();
        foreach (var (k, v) in properties)
        {
            json.WritePropertyName(k);
            WriteValue(json, v);
        }
        json.WriteEndObject();
    }

    private bool EnsureOpen()
    {
        if (_stream is not null) return true;
        if (_failed || Path is null) return false;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        var stream = _stream;
        _stream = null;
        _logger.Write(LogLevel.Error, $"cannot write {Path}: {e.Message}; further lines are dropped", null);
        // Closing flushes what is buffered, which fails again on a full disk: that second error says nothing new.
        try { stream?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var stream = _stream;
            _stream = null;
            try { stream?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            _json.Dispose();
        }
    }
}
