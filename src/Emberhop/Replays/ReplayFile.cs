/*
 * Converts a recorded attempt to JSON and back, leaving out per-frame values that are zero or
 * unchanged. Write streams the header, the frame before the start and then the frames through
 * WriteFrame, while Read loads the whole file, and Parse and ParseFrame check each field they use
 * before building the object. The two sides mirror each other: a field the writer omits must be
 * one the reader fills with zero or carries over, so a change to one needs the same change in the
 * other. The window size is the only value carried from frame to frame, in ref locals that start
 * at -1. The small readers at the end take a function that turns a field name into an error
 * location, which is how each message names its place.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Emberhop.Engine;

namespace Emberhop.Replays;

/// <summary>
/// One recorded attempt at a level, as stored in the data folder's <c>replays/</c>: the scene, the clock at the
/// start, the preferences the attempt began with, every frame, and how the attempt ended. JSON, so a bug report
/// can carry one and a person can read it:
/// <code>
/// { "format": "emberhop-replay", "version": 1, "scene": "Level1", "clock": {…}, "preferences": {…},
///   "end": { "jumps": 3, "outcome": "completed", "position": [0.1, 0.5, 12.0] },
///   "frames": [ { "dt": 0.016667, "f": 64, "p": [270, 600], "seed": 12345 }, … ] }
/// </code>
/// Frame fields: dt (real delta), f (flag bits of <see cref="ReplayFrame"/>), p (pointer), sz (window size,
/// when it changed), md (mouse delta), w (wheel), s (left stick), kh/kp/kr (keys held, pressed, released, by
/// name), gh/gp/gr (gamepad buttons), seed (the random source was seeded here).
/// </summary>
public sealed class ReplayFile
{
    public const string Format = "emberhop-replay";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes replays stored under the earlier
    /// number unreadable.
    /// </summary>
    public const int Version = 1;
    /// <summary>Longest file read: about two hours of play.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    public required string Scene { get; init; }
    /// <summary>
    /// Read gives -1 when the file has no build index.
    /// </summary>
    public int BuildIndex { get; init; }
    /// <summary>
    /// Set when the scene was opened between frames (at start-up): the seed to give the random source before
    /// opening it at once. Otherwise the first frame's input stage asks for the scene and carries the seed.
    /// </summary>
    public int? OpenSeed { get; init; }
    public TimeState.Snapshot Clock { get; init; }
    /// <summary>The preferences file's text when the attempt began, or null.</summary>
    public string? Preferences { get; init; }
    public required AttemptResult End { get; init; }
    /// <summary>
    /// After Read this holds at least one frame, and each has a positive window size, even where
    /// the file left the size out.
    /// </summary>
    public required ReplayFrame[] Frames { get; init; }
    /// <summary>The frame before the first: what was held as the attempt began, so the first frame's presses and releases come out the same.</summary>
    public ReplayFrame Before { get; init; }

    /// <summary>
    /// Enum.GetNames orders names by their numeric value, and WriteBits uses the position in this
    /// table as the bit number. That agrees with Bits, which shifts by the numeric value, only
    /// while the enum's values run 0, 1, 2 and so on without gaps or aliases.
    /// </summary>
    private static readonly string[] KeyNames = Enum.GetNames<Key>();
    private static readonly string[] ButtonNames = Enum.GetNames<GamepadButton>();

    // ---- writing ------------------------------------------------------------------------------------

    public static void Write(Stream stream, string scene, int buildIndex, int? openSeed, in TimeState.Snapshot clock, string? preferences,
        AttemptResult end, in ReplayFrame before, IReadOnlyList<ReplayFrame[]> chunks, int count, int chunkSize)
    {
        // Disposing the JSON writer does not close the stream, which stays the caller's to close.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteString("scene", scene);
        w.WriteNumber("buildIndex", buildIndex);
        if (openSeed is { } seed) w.WriteNumber("openSeed", seed);
        // Informational only: Parse does not look at this field. The quotes in the pattern keep T
        // and Z as literal letters.
        w.WriteString("recorded", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        w.WriteStartObject("clock");
        w.WriteNumber("time", clock.Time);
        w.WriteNumber("realTime", clock.RealTime);
        w.WriteNumber("frameCount", clock.FrameCount);
        w.WriteNumber("deltaTime", clock.DeltaTime);
        w.WriteNumber("unscaledDeltaTime", clock.UnscaledDeltaTime);
        w.WriteNumber("timeScale", clock.TimeScale);
        w.WriteNumber("fixedDeltaTime", clock.FixedDeltaTime);
        w.WriteNumber("fixedAccumulator", clock.FixedAccumulator);
        w.WriteEndObject();
        w.WritePropertyName("preferences");
        // The text goes in as JSON rather than as a quoted string, so it must be valid JSON by
        // itself. Parse also insists on an object here, and returns its raw text as the
        // preferences.
        if (preferences is null) w.WriteNullValue(); else w.WriteRawValue(preferences);
        w.WriteStartObject("end");
        w.WriteNumber("jumps", end.Jumps);
        w.WriteString("outcome", end.Outcome);
        WriteVector(w, "position", end.Position);
        w.WriteEndObject();
        // The earlier frame gets its own size pair, so it carries its own size and leaves the
        // first entry of the frame list to state one too, as the reader requires of both.
        int bw = -1, bh = -1;
        w.WritePropertyName("before");
        WriteFrame(w, before, ref bw, ref bh);
        w.WriteStartArray("frames");
        int lastW = -1, lastH = -1;
        // Frames lie in equal blocks, so with a chunkSize of 4, frame 9 is slot 1 of chunk 2. The
        // count bounds the loop because the last block may be only partly filled.
        for (int i = 0; i < count; i++) WriteFrame(w, chunks[i / chunkSize][i % chunkSize], ref lastW, ref lastH);
        w.WriteEndArray();
        w.WriteEndObject();
        // The writer gathers its output in memory; this hands it to the stream.
        w.Flush();
    }

    private static void WriteFrame(Utf8JsonWriter w, in ReplayFrame f, ref int lastW, ref int lastH)
    {
        w.WriteStartObject();
        // Delta, flags and pointer are written even when zero, because ParseFrame treats their
        // absence as an error.
        w.WriteNumber("dt", f.Delta);
        w.WriteNumber("f", f.Flags);
        w.WriteStartArray("p");
        w.WriteNumberValue(f.Pointer.X);
        w.WriteNumberValue(f.Pointer.Y);
        w.WriteEndArray();
        // Three frames at 800 by 600 followed by one at 1024 by 768 give a size on frames 0 and 3
        // only. Starting from -1 forces one on the first frame.
        if (f.Width != lastW || f.Height != lastH)
        {
            w.WriteStartArray("sz");
            w.WriteNumberValue(f.Width);
            w.WriteNumberValue(f.Height);
            w.WriteEndArray();
            lastW = f.Width;
            lastH = f.Height;
        }
        if (f.MouseDelta != Vector2.Zero) WritePair(w, "md", f.MouseDelta);
        if (f.Wheel != 0) w.WriteNumber("w", f.Wheel);
        if (f.Stick != Vector2.Zero) WritePair(w, "s", f.Stick);
        WriteBits(w, "kh", f.KeysHeld, KeyNames);
        WriteBits(w, "kp", f.KeysPressed, KeyNames);
        WriteBits(w, "kr", f.KeysReleased, KeyNames);
        WriteBits(w, "gh", f.ButtonsHeld, ButtonNames);
        WriteBits(w, "gp", f.ButtonsPressed, ButtonNames);
        WriteBits(w, "gr", f.ButtonsReleased, ButtonNames);
        // The flag decides, not the value, so a seed of 0 is still stored.
        if (f.Has(ReplayFrame.Reseeded)) w.WriteNumber("seed", f.Seed);
        w.WriteEndObject();
    }

    private static void WritePair(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    private static void WriteBits(Utf8JsonWriter w, string name, UInt128 bits, string[] names)
    {
        // An empty set leaves no trace in the file; Bits turns the missing list back into 0.
        if (bits == 0) return;
        w.WriteStartArray(name);
        // Bit i stands for names[i], so a value of 5 (binary 101) writes names[0] and names[2].
        // The last name in the table is never written, and 128 is the width of the bit set.
        for (int i = 0; i < names.Length - 1 && i < 128; i++)
            if (((bits >> i) & UInt128.One) != 0) w.WriteStringValue(names[i]);
        w.WriteEndArray();
    }

    // ---- reading ------------------------------------------------------------------------------------

    /// <summary>Reads and checks a replay file; any problem throws <see cref="FormatException"/> naming the file and the place.</summary>
    public static ReplayFile Read(string path)
    {
        byte[] bytes;
        try
        {
            // This exception passes both catch clauses below, since FormatException is neither an
            // I/O nor an access error.
            if (!File.Exists(path)) throw new FormatException($"replay {path}: there is no such file");
            bytes = BoundedFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileTooLargeException)
        {
            throw new FormatException($"replay {path}: the file is larger than {MaxBytes / (1024 * 1024)} MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"replay {path}: cannot be read ({e.Message})");
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            // The document is disposed on return, so Parse must copy out everything it keeps and
            // leave no JsonElement in the result.
            return Parse(doc.RootElement, path);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, hence the added one. Errors that Parse raises
            // itself are already FormatExceptions and pass through unchanged.
            throw new FormatException($"replay {path}: not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    private static ReplayFile Parse(JsonElement root, string path)
    {
        string Where(string field) => $"replay {path}: {field}";
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is checked before any field is looked up, here and for each nested object.
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException(Where("expected an object at the top"));
        if (Str(root, "format", Where) != Format) throw new FormatException(Where($"'format' is not \"{Format}\""));
        // Checked ahead of the remaining fields, so a file of another version is reported as such
        // and not as having a missing or malformed field.
        int version = Int(root, "version", Where);
        if (version != Version) throw new FormatException(Where($"version {version} is not supported (this build reads version {Version})"));
        string scene = Str(root, "scene", Where);
        int buildIndex = root.TryGetProperty("buildIndex", out _) ? Int(root, "buildIndex", Where) : -1;
        int? openSeed = root.TryGetProperty("openSeed", out _) ? Int(root, "openSeed", Where) : null;

        var clockEl = Obj(root, "clock", Where);
        // Adds the section to the location, so a missing time reads "replay <path>: clock.time:
        // missing".
        string C(string f) => Where("clock." + f);
        var clock = new TimeState.Snapshot(
            Num(clockEl, "time", C), Num(clockEl, "realTime", C), Int(clockEl, "frameCount", C),
            ClockValue(clockEl, "deltaTime", C), ClockValue(clockEl, "unscaledDeltaTime", C), ClockValue(clockEl, "timeScale", C),
            ClockValue(clockEl, "fixedDeltaTime", C), Num(clockEl, "fixedAccumulator", C));

        string? prefs = null;
        if (root.TryGetProperty("preferences", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.Object) throw new FormatException(Where("'preferences' must be an object or null"));
            // GetRawText returns the JSON exactly as it stands in the file, as a string that
            // outlives the document.
            prefs = p.GetRawText();
        }

        var endEl = Obj(root, "end", Where);
        string E(string f) => Where("end." + f);
        var outcome = Str(endEl, "outcome", E);
        if (outcome is not (AttemptResult.Completed or AttemptResult.Failed or AttemptResult.Unfinished))
            throw new FormatException(E($"outcome '{outcome}' is not completed, failed or unfinished"));
        var end = new AttemptResult(Int(endEl, "jumps", E), outcome, Vec3(endEl, "position", E));

        if (!root.TryGetProperty("frames", out var framesEl) || framesEl.ValueKind != JsonValueKind.Array)
            throw new FormatException(Where("'frames' must be a list"));
        var frames = new ReplayFrame[framesEl.GetArrayLength()];
        if (frames.Length == 0) throw new FormatException(Where("'frames' is empty"));
        // The size lives outside the loop so that a frame without one takes the size of the frame
        // before it.
        int w = -1, h = -1, i = 0;
        foreach (var fe in framesEl.EnumerateArray())
        {
            int index = i;
            string F(string field) => Where($"frame {index}, field '{field}'");
            if (fe.ValueKind != JsonValueKind.Object) throw new FormatException(Where($"frame {index}: expected an object"));
            // Filled in place in the array; fields the file omits keep the zero the new array gave
            // them.
            ParseFrame(fe, ref frames[i], F, ref w, ref h);
            i++;
        }
        // One of the two seeds has to exist, or the replay would start from an unknown random
        // state.
        if (openSeed is null && !frames[0].Has(ReplayFrame.Reseeded))
            throw new FormatException(Where("frame 0, field 'seed': the first frame must carry the seed (or the file an 'openSeed')"));
        // Without this section the earlier frame stays all zero, meaning nothing was held when the
        // attempt began.
        var before = default(ReplayFrame);
        if (root.TryGetProperty("before", out var be))
        {
            if (be.ValueKind != JsonValueKind.Object) throw new FormatException(Where("'before': expected an object"));
            int bw = -1, bh = -1;
            ParseFrame(be, ref before, field => Where($"before, field '{field}'"), ref bw, ref bh);
        }
        return new ReplayFile { Scene = scene, BuildIndex = buildIndex, OpenSeed = openSeed, Clock = clock, Preferences = prefs, End = end, Frames = frames, Before = before };
    }

    private static void ParseFrame(JsonElement fe, ref ReplayFrame f, Func<string, string> F, ref int w, ref int h)
    {
        f.Delta = (float)Num(fe, "dt", F);
        if (f.Delta < 0) throw new FormatException(F("dt") + ": must not be negative");
        f.Flags = Int(fe, "f", F);
        // Any bit outside KnownFlags is refused rather than ignored.
        if ((f.Flags & ~ReplayFrame.KnownFlags) != 0) throw new FormatException(F("f") + $": unknown flag bits in {f.Flags}");
        f.Pointer = Vec2(fe, "p", F);
        if (fe.TryGetProperty("sz", out _))
        {
            var sz = Vec2(fe, "sz", F);
            w = (int)sz.X;
            h = (int)sz.Y;
            // Comparing the truncated numbers with the parsed ones rejects fractions: 800.5
            // becomes 800, which no longer matches.
            if (w <= 0 || h <= 0 || w > 65536 || h > 65536 || w != sz.X || h != sz.Y) throw new FormatException(F("sz") + ": expected two whole numbers from 1 to 65536");
        }
        // Still negative only if no size has been read yet; later frames may leave it out.
        if (w < 0) throw new FormatException(F("sz") + ": the first frame must give the window size");
        f.Width = w;
        f.Height = h;
        if (fe.TryGetProperty("md", out _)) f.MouseDelta = Vec2(fe, "md", F);
        if (fe.TryGetProperty("w", out _)) f.Wheel = (float)Num(fe, "w", F);
        if (fe.TryGetProperty("s", out _)) f.Stick = Vec2(fe, "s", F);
        f.KeysHeld = Bits<Key>(fe, "kh", F);
        f.KeysPressed = Bits<Key>(fe, "kp", F);
        f.KeysReleased = Bits<Key>(fe, "kr", F);
        // The cast keeps the low 32 bits, so button values must stay below 32 to survive it.
        f.ButtonsHeld = (uint)Bits<GamepadButton>(fe, "gh", F);
        f.ButtonsPressed = (uint)Bits<GamepadButton>(fe, "gp", F);
        f.ButtonsReleased = (uint)Bits<GamepadButton>(fe, "gr", F);
        if (fe.TryGetProperty("seed", out _)) f.Seed = Int(fe, "seed", F);
        // Fails both ways: a flag without a seed, and a seed without the flag.
        if (f.Has(ReplayFrame.Reseeded) != fe.TryGetProperty("seed", out _))
            throw new FormatException(F("seed") + ": a seed goes with the reseeded flag and only with it");
    }

    /// <summary>
    /// The location function runs only on failure, so good fields build no message text. If a name
    /// occurs twice in an object, TryGetProperty returns the last one.
    /// </summary>
    private static JsonElement Get(JsonElement o, string name, Func<string, string> where) =>
        o.TryGetProperty(name, out var v) ? v : throw new FormatException(where(name) + ": missing");

    private static JsonElement Obj(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        return v.ValueKind == JsonValueKind.Object ? v : throw new FormatException(where(name) + ": expected an object");
    }

    private static string Str(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException(where(name) + ": expected text");
    }

    private static double Num(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        // The kind comes first because TryGetDouble throws on a value that is not a number. The
        // finite check catches literals too large for a double, such as 1e999, which can parse as
        // infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new FormatException(where(name) + ": expected a number");
        return d;
    }

    // The clock's own values: a time scale or step the clock could never have had (negative, or past a float)
    // would be run as it is.
    private static float ClockValue(JsonElement o, string name, Func<string, string> where)
    {
        double d = Num(o, name, where);
        // The range is tested after narrowing: 1e39 is a finite double but becomes infinity as a
        // float, so it is refused. Zero is allowed.
        if (d < 0 || !float.IsFinite((float)d)) throw new FormatException(where(name) + $": expected a number from 0 to {float.MaxValue:G3}, found {d:G6}");
        return (float)d;
    }

    private static int Int(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        // TryGetInt32 fails on fractions and on values outside 32 bits, so 1.5 and 3000000000 both
        // end in the same error.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException(where(name) + ": expected a whole number");
    }

    private static Vector2 Vec2(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException(where(name) + ": expected two numbers");
        return new Vector2(Component(v[0], name, where), Component(v[1], name, where));
    }

    private static Vector3 Vec3(JsonElement o, string name, Func<string, string> where)
    {
        var v = Get(o, name, where);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new FormatException(where(name) + ": expected three numbers");
        return new Vector3(Component(v[0], name, where), Component(v[1], name, where), Component(v[2], name, where));
    }

    /// <summary>
    /// Unlike Num, this parses straight to a float, so a number beyond the float range is refused
    /// here.
    /// </summary>
    private static float Component(JsonElement e, string name, Func<string, string> where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw new FormatException(where(name) + ": expected finite numbers");

    private static UInt128 Bits<T>(JsonElement o, string name, Func<string, string> where) where T : struct, Enum
    {
        if (!o.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException(where(name) + ": expected a list of names");
        UInt128 bits = 0;
        foreach (var e in v.EnumerateArray())
        {
            // Enum.TryParse also accepts numeric text, so IsDefined turns away numbers that no
            // member has. The names Count and None are refused by the parsed value, so writing
            // them as digits does not get past the test.
            if (e.ValueKind != JsonValueKind.String || !Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var value)
                || !Enum.IsDefined(value) || value.ToString() is "Count" or "None")
                throw new FormatException(where(name) + $": '{e}' is not a {typeof(T).Name.ToLowerInvariant()} name");
            // A member with value 3 sets bit 3, which adds 8; a name listed twice sets the same
            // bit again and changes nothing.
            bits |= UInt128.One << Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        return bits;
    }
}
