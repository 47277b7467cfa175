using System.Diagnostics;
using System.Globalization;
using Emberhop.Benchmarks.Core;
using Emberhop.Testing;
using Emberhop.Benchmarks.Physics;
using Emberhop.Benchmarks.Render;
using Emberhop.Desktop;
using Raylib_cs;

namespace Emberhop.Benchmarks.Compare;

/// <summary>
/// Every side-by-side figure in one run, each against the library underneath measured in the same
/// process and interleaved with it: <c>dotnet run -c Release --project bench/Emberhop.Benchmarks -- compare</c>.
/// Exits non-zero when a goal is not met.
/// </summary>
public static class Comparisons
{
    /// <summary>Level 8's frame in the game is to be at least this much lower than in the build before the speed work.</summary>
    public const double LowerThanBefore = 0.40;

    public static int Run(TextWriter output, string[] args)
    {
        bool skipWindow = false;
        string? before = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--no-window") skipWindow = true;
            else if (args[i] == "--before" && i + 1 < args.Length) before = Path.GetFullPath(args[++i]);
            else
            {
                output.WriteLine($"compare: {args[i]} is not an option here, or lacks its value (--no-window, --before OTHER_EXE)");
                return 2;
            }
        }
        if (before is not null && (skipWindow ? "--before runs the game in a window, which --no-window leaves out" : GameFrame.Missing(before)) is { } problem)
        {
            output.WriteLine($"compare: {problem}");
            return 2;
        }
        output.WriteLine($"machine: {Environment.ProcessorCount} logical CPUs, {Environment.OSVersion}, .NET {Environment.Version}; shared machines are noisy, so every figure is a ratio of interleaved runs");
        var figures = new List<Figure>();
        figures.Add(Dispatch(output));
        figures.Add(PhysicsStep(output));
        if (!skipWindow)
        {
            string src = Path.GetDirectoryName(Path.GetDirectoryName(ShippedContent.Folder))!;
            string game = Path.Combine(src, "Emberhop", "bin", "Release", "net10.0", "emberhop");
            if (!File.Exists(game)) throw new FileNotFoundException($"build the game first (dotnet build -c Release src/Emberhop): {game} is missing");
            figures.Add(Startup(output, "process start to the first drawn frame", game));
            // The hand-out build is compiled ahead of time. It is timed too when it has been published, with its
            // date, which shows whether it is older than the code being measured.
            string bundle = Path.Combine(Path.GetDirectoryName(src)!, "dist", "emberhop-linux-x64", "emberhop");
            if (File.Exists(bundle))
                figures.Add(Startup(output, "the same, hand-out build in dist/", bundle, $"published {File.GetLastWriteTime(bundle):yyyy-MM-dd HH:mm}"));
            else output.WriteLine($"hand-out build: not timed, {bundle} is missing (packaging/publish.sh linux-x64)");
            figures.AddRange(RenderComparison.Run(output, rounds: 8, framesPerRound: 15));
            // The goal for the game's own frame is against an earlier build of it, which only a second
            // checkout can give: `git worktree add --detach ../before d6be0f0`, then build it in Release.
            if (before is not null)
            {
                const int runs = 8;
                var (ours, old) = GameFrame.Compare(output, before, "Level8", runs, 300);
                figures.Add(new Figure("Level 8 in the game, against an older build", ours, old, "ms", 1 - LowerThanBefore,
                    string.Create(CultureInfo.InvariantCulture, $"{100 * (1 - ours / old):0}% lower over {runs} alternating runs, goal {100 * LowerThanBefore:0}%; {before}")));
            }
        }
        output.WriteLine();
        output.WriteLine("summary:");
        foreach (var f in figures) output.WriteLine(f);
        int failed = figures.Count(f => !f.Met);
        string untimed = skipWindow || before is not null ? "" : " (Level 8 against an older build not timed: --before OTHER_EXE)";
        output.WriteLine(failed == 0 ? "every goal met" + untimed : $"{failed} goal(s) NOT met" + untimed);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Median time per call of each action over alternating rounds, in microseconds.</summary>
    internal static (double A, double B) Interleave(Action a, Action b, int rounds, int callsPerRound)
    {
        var ta = new List<double>();
        var tb = new List<double>();
        for (int i = 0; i < callsPerRound; i++) { a(); b(); }
        for (int r = 0; r < rounds; r++)
        {
            if ((r & 1) == 0) { ta.Add(Round(a, callsPerRound)); tb.Add(Round(b, callsPerRound)); }
            else { tb.Add(Round(b, callsPerRound)); ta.Add(Round(a, callsPerRound)); }
        }
        return (RenderComparison.Median(ta), RenderComparison.Median(tb));
    }

    private static double Round(Action action, int calls)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++) action();
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / calls;
    }

    private static long BytesPerCall(Action action, int calls)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    // Timed in child processes, each interleaving both loops as before, and the process with the median
    // ratio reported: on this shared virtual machine the figure depends on which CPU a process lands on
    // (on a CPU that shares its core with a busy neighbour, everything in the process slows, the plain loop
    // less than ours), so one process is one sample of that. The spread over the processes is printed too.
    private const int DispatchProcesses = 5;

    private static Figure Dispatch(TextWriter output)
    {
        var runs = new List<(double Ours, double Plain, long Bytes)>();
        for (int i = 0; i < DispatchProcesses; i++)
        {
            runs.Add(ChildTimes("dispatch", "plain", null));
        }
        runs.Sort((x, y) => (x.Ours / x.Plain).CompareTo(y.Ours / y.Plain));
        var mid = runs[runs.Count / 2];
        long worstBytes = runs.Max(r => r.Bytes);
        string spread = string.Create(CultureInfo.InvariantCulture,
            $"median of {runs.Count} processes, {runs[0].Ours / runs[0].Plain:0.00}x-{runs[^1].Ours / runs[^1].Plain:0.00}x; {worstBytes} bytes per frame");
        var f = new Figure("one frame of 10,000 updating behaviours", mid.Ours, mid.Plain, "us", 1.2, spread);
        output.WriteLine(f);
        return worstBytes == 0 ? f : f with { Goal = 0 };
    }

    /// <summary>Both loops interleaved in this process, for <see cref="Dispatch"/>: prints "ours N plain N B bytes" in microseconds.</summary>
    public static int DispatchInterleaved(TextWriter output)
    {
        var bench = new UpdateDispatch();
        bench.Setup();
        try
        {
            var (ours, plain) = Interleave(bench.EngineFrame, bench.PlainInterfaceLoop, 60, 200);
            long bytes = BytesPerCall(bench.EngineFrame, 1000);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ours {ours:0.000} plain {plain:0.000} {bytes} bytes"));
            return 0;
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>Runs a timing mode in a child process and reads its "ours N BASELINE N B bytes" line.</summary>
    private static (double Ours, double Baseline, long Bytes) ChildTimes(string mode, string baseline, IReadOnlyDictionary<string, string>? environment)
    {
        var (stdout, stderr) = Child(mode, environment);
        var parts = stdout.Split(' ');
        if (parts.Length != 6 || parts[0] != "ours" || parts[2] != baseline || parts[5] != "bytes" ||
            !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double ours) ||
            !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double other) ||
            !long.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes))
            throw new InvalidOperationException($"{mode} gave no times: {stdout} {stderr}");
        return (ours, other, bytes);
    }

    /// <summary>Runs this benchmark executable with one argument and returns what it printed; throws when it fails.</summary>
    private static (string Stdout, string Stderr) Child(string mode, IReadOnlyDictionary<string, string>? environment)
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Emberhop.Benchmarks");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(mode);
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{self} did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{mode} failed (exit {p.ExitCode}): {stdout.Trim()} {stderr.Result.Trim()}");
        return (stdout.Trim(), stderr.Result.Trim());
    }

    // Timed in a child process with the runtime's profile-guided recompilation off. Both worlds share
    // Jitter2's code, and with it on that code is recompiled for whichever world happened to warm it up,
    // which moved the ratio by a few percent from run to run; off, both run the same compiled code.
    private static Figure PhysicsStep(TextWriter output)
    {
        var (ours, raw, bytes) = ChildTimes("physics-step", "raw", new Dictionary<string, string> { ["DOTNET_TieredPGO"] = "0" });
        var f = new Figure("physics step + transform sync, 1,024 boxes", ours / 1000, raw / 1000, "ms", 1.05, $"{bytes} bytes per step");
        output.WriteLine(f);
        return bytes == 0 ? f : f with { Goal = 0 };
    }

    /// <summary>Both worlds' steps interleaved, for <see cref="PhysicsStep"/>: prints "ours N raw N B bytes" in microseconds.</summary>
    public static int PhysicsStepInterleaved(TextWriter output)
    {
        var bench = new PhysicsBenchmarks();
        bench.Setup();
        try
        {
            var (ours, raw) = Interleave(bench.OurStep, bench.RawStep, 40, 20);
            long bytes = BytesPerCall(bench.OurStep, 200);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ours {ours:0.000} raw {raw:0.000} {bytes} bytes"));
            return 0;
        }
        finally { bench.Cleanup(); }
    }

    /// <summary>Process start to the first drawn frame: a build of the game against raylib's window and one frame, alternating.</summary>
    private static Figure Startup(TextWriter output, string label, string game, string note = "")
    {
        string self = Path.Combine(AppContext.BaseDirectory, "Emberhop.Benchmarks");
        string data = Directory.CreateTempSubdirectory("emberhop-startup-").FullName;
        var ours = new List<double>();
        var raw = new List<double>();
        string? breakdown = null;
        try
        {
            for (int i = 0; i < 7; i++)
            {
                var (s, line) = FirstFrame(game, ["--dev", "--frames", "1", "--data-dir", data]);
                ours.Add(s);
                breakdown = line;
                raw.Add(FirstFrame(self, ["first-frame"]).Seconds);
            }
        }
        finally { Directory.Delete(data, true); }
        output.WriteLine(breakdown);
        var f = new Figure(label, RenderComparison.Median(ours), RenderComparison.Median(raw), "s", 2.0, note);
        output.WriteLine(f);
        return f;
    }

    private static (double Seconds, string Line) FirstFrame(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{exe} did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in stdout.Split('\n'))
        {
            const string marker = "first frame drawn ";
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            string rest = line[(at + marker.Length)..];
            if (double.TryParse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) return (s, line.Trim());
        }
        throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} printed no first-frame time (exit {p.ExitCode}): {stderr.Result.Trim()}");
    }

    /// <summary>raylib's own window and one drawn frame, timed the way the game times itself.</summary>
    public static void RawFirstFrame(TextWriter output)
    {
        var times = new StartupTimes();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "first frame");
        times.Mark("window and GL context");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        times.Mark("first frame");
        output.WriteLine(times);
        Raylib.CloseWindow();
    }
}
