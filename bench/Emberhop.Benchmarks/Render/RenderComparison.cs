/*
 * Times two ways of drawing the same frozen scene and reports their medians as a ratio against a
 * goal. Run opens one window, builds a host for each cube count or level and hands it to Measure,
 * which captures the scene into the raw loop once and then times both paths in turn. No host is
 * stepped while it is measured, so both paths draw unchanging content. The window must outlive the
 * fonts, renderer and raw loop, which Run secures by disposing them inside the try block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberhop.Testing;
using Emberhop.Desktop;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using Raylib_cs;
using Camera = Emberhop.Engine.Rendering.Camera;
using EColor = Emberhop.Engine.Color;

namespace Emberhop.Benchmarks.Render;

/// <summary>One side-by-side figure: our median, the baseline's, and the goal for their ratio.</summary>
public sealed record Figure(string What, double Ours, double Baseline, string Unit, double Goal, string Note = "")
{
    public double Ratio => Baseline > 0 ? Ours / Baseline : double.NaN;
    /// <summary>
    /// A baseline of zero makes Ratio NaN, and NaN compares false, so a figure without a baseline
    /// counts as not met.
    /// </summary>
    public bool Met => Ratio <= Goal;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{What,-44} ours {Ours,9:0.000} {Unit,-2}  baseline {Baseline,9:0.000} {Unit,-2}  ratio {Ratio,5:0.00}x  goal <= {Goal:0.00}x  {(Met ? "met" : "NOT MET")}{(Note.Length > 0 ? "  (" + Note + ")" : "")}");
}

/// <summary>
/// Opens a window and draws the same scenes through our renderer and through <see cref="RawLoop"/>, in
/// alternating rounds, and reports the median frame of each:
/// <c>dotnet run -c Release --project bench/Emberhop.Benchmarks -- render [cubes | LevelN]</c>.
/// </summary>
public static class RenderComparison
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// A null filter runs everything. Text containing "cubes" runs both cube scenes, and a level
    /// name runs just the level that matches it exactly.
    /// </summary>
    public static List<Figure> Run(TextWriter output, int rounds = 12, int framesPerRound = 20, string? only = null)
    {
        if (!DesktopApp.HasDisplay()) throw new InvalidOperationException("the render comparison needs a display (run it under Xvfb)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint); // as the game's window
        Raylib.InitWindow(Width, Height, "render comparison");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        var figures = new List<Figure>();
        try
        {
            using var fonts = new FontSet();
            using var renderer = new RaylibRenderer(fonts);
            using var raw = new RawLoop();
            foreach (int n in new[] { 1000, 5000 })
            {
                if (only is not null && !only.Contains("cubes", StringComparison.Ordinal)) continue;
                using var h = Cubes(n);
                // The goal of 1.1 lets our median be up to a tenth longer than the baseline's.
                figures.Add(Measure(output, $"{n:N0} lit cubes", h.Host, renderer, fonts, raw, rounds, framesPerRound, 1.1));
            }
            var content = ContentSet.FromDirectory(ShippedContent.Folder);
            foreach (var level in content.Project.BuildList)
            {
                if (!level.StartsWith("Level", StringComparison.Ordinal) || (only is not null && only != level)) continue;
                using var h = new HeadlessHost(content, screenWidth: Width, screenHeight: Height);
                h.LoadScene(level);
                h.StepFrames(30); // past the first frame's set-up
                figures.Add(Measure(output, level + " from its start", h.Host, renderer, fonts, raw, rounds, framesPerRound, 1.1));
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return figures;
    }

    private static HeadlessHost Cubes(int n)
    {
        var h = new HeadlessHost(screenWidth: Width, screenHeight: Height);
        // New scene objects are given no host, so the right one has to be made current before any
        // is created.
        h.Host.MakeCurrent();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 40, -60);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>().FarClip = 1000f;
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.Forward = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        // Side of the smallest square that holds all the cubes: 1000 gives 32, 5000 gives 71.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        EColor[] palette = [new(0.85f, 0.4f, 0.3f), new(0.35f, 0.7f, 0.4f), new(0.3f, 0.5f, 0.85f), new(0.9f, 0.8f, 0.4f)];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("Cube");
            // Centres the grid near the origin. Index 33 with side 32 is column 1, row 1, so X and
            // Z are both (1 - 16) * 1.6 = -24.
            o.Transform.Position = new Vector3((i % side - side / 2f) * 1.6f, 0, (i / side - side / 2f) * 1.6f);
            o.AddComponent<MeshRenderer>().Material.Color = palette[i % palette.Length];
        }
        h.StepFrames(2);
        return h;
    }

    private static Figure Measure(TextWriter output, string what, GameHost host, RaylibRenderer renderer, FontSet fonts, RawLoop raw,
        int rounds, int framesPerRound, double goal)
    {
        host.MakeCurrent();
        host.GetSystem<UiSystem>().Measurer = fonts;
        raw.Capture(host, Width, Height);
        var ours = new List<double>();
        var baseline = new List<double>();
        // Warm both paths, then alternate rounds so the machine's load falls on both alike.
        // Ours is swapped in at once, as the raw loop's: with no update between frames there is nothing for
        // the game's deferred swap to overlap, and a frame left unswapped would land in the raw loop's time.
        Action frame = () => { renderer.Render(host); renderer.Present(); };
        for (int i = 0; i < framesPerRound; i++) { frame(); raw.Frame(); }
        // Even rounds time ours first, odd rounds the baseline, so neither always runs second. The
        // defaults give 12 * 20 = 240 samples for each path.
        for (int r = 0; r < rounds; r++)
        {
            bool oursFirst = (r & 1) == 0;
            if (oursFirst) Time(ours, framesPerRound, frame);
            Time(baseline, framesPerRound, raw.Frame);
            if (!oursFirst) Time(ours, framesPerRound, frame);
        }
        // The renderer's counts come from frames already drawn, so they are read after the rounds.
        var f = new Figure("render " + what, Median(ours), Median(baseline), "ms", goal,
            $"{renderer.DrawCalls} draw calls against {raw.DrawCalls}, {renderer.Culled} meshes out of view");
        output.WriteLine(f);
        return f;
    }

    /// <summary>
    /// Adds one sample per frame, not one per round, so a single slow frame moves the median
    /// little.
    /// </summary>
    private static void Time(List<double> into, int frames, Action frame)
    {
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    internal static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. 4, 1, 3 gives 3; 4, 1, 3, 2 gives (2
        // + 3) / 2 = 2.5; an empty list gives 0.
        var s = values.ToArray();
        Array.Sort(s);
        int n = s.Length;
        return n == 0 ? 0 : n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }
}
