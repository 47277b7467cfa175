using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Emberhop.Engine.Content;

namespace Emberhop;

/// <summary>
/// How forgiving each jump of a won level is. For every jump of the winning plan the position before
/// it is replayed and a fixed grid of aims is tried at the moment the plan jumped: the share that
/// lands safely somewhere ahead is the jump's forgiveness. The plan's own drag is then tried earlier
/// and later: the span of press times that still works is the jump's time window, which closes when
/// a moving hazard is out of place or the plank underfoot burns away.
/// </summary>
public static partial class Autoplay
{
    private static readonly float[] ReportAngles = [-40f, -35f, -30f, -25f, -20f, -15f, -10f, -5f, 0f, 5f, 10f, 15f, 20f, 25f, 30f, 35f, 40f];
    private static readonly float[] ReportPulls = [0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];
    /// <summary>Press times are tried this many frames apart (0.1 s).</summary>
    private const int WindowStep = 6;
    /// <summary>How far past the plan's press the window is followed; a window still open there counts as open.</summary>
    private const int WindowSpan = 360;
    private const string HardestPrefix = "  hardest: jump ";

    /// <summary>One jump of a winning plan, measured.</summary>
    public sealed record JumpReport(int Number, Vector3 From, Vector3 To, int Safe, int Aims, float? Window)
    {
        public float Forgiveness => Aims > 0 ? (float)Safe / Aims : 0f;

        /// <summary>"open" when waiting never spoils the jump; else the seconds of press times that work.</summary>
        public string WindowText => Window is { } w ? string.Create(CultureInfo.InvariantCulture, $"{w:0.0} s") : "open";

        public string Line => string.Create(CultureInfo.InvariantCulture,
            $"  jump {Number,2}: ({From.X,5:0.0}, {From.Z,5:0.0}) -> ({To.X,5:0.0}, {To.Z,5:0.0})  forgiveness {Forgiveness * 100,5:0.0}% ({Safe}/{Aims})  window {WindowText}");
    }

    /// <summary>Measures every jump of <paramref name="won"/>, a completed level.</summary>
    public static IReadOnlyList<JumpReport> Measure(ContentSet content, LevelResult won)
    {
        var reports = new List<JumpReport>();
        var plan = won.Drags;
        for (int i = 0; i < plan.Count; i++)
        {
            var prefix = plan.Take(i).ToList();
            var stand = won.Stands[i];
            var chosen = plan[i];
            bool Safe(Drag d)
            {
                var c = Evaluate(content, won.Scene, won.Level, prefix, d);
                return c.Result == Result.Completed || (c.Result == Result.Landed && c.Progress >= stand.Progress + MinAdvance);
            }

            int safe = 0, aims = 0;
            foreach (float angle in ReportAngles)
                foreach (float pull in ReportPulls)
                {
                    if (MakeDrag(chosen.PressFrame, angle, pull) is not { } d) continue;
                    aims++;
                    if (Safe(d)) safe++;
                }

            // The window around the plan's press: back to when the character stood, and forward until it
            // fails, in long strides first and then short ones where it closes.
            int lo = Edge(chosen.PressFrame, -1, stand.ReadyFrame, out bool closesEarly);
            int hi = Edge(chosen.PressFrame, +1, chosen.PressFrame + WindowSpan, out bool closesLate);
            float? window = closesEarly || closesLate ? (hi - lo + WindowStep) * FrameTime : null;

            int Edge(int from, int direction, int limit, out bool closes)
            {
                int edge = from;
                foreach (int stride in (int[])[WindowStep * 3, WindowStep])
                    while (direction * (limit - (edge + direction * stride)) >= 0 && Safe(chosen with { PressFrame = edge + direction * stride }))
                        edge += direction * stride;
                closes = direction * (limit - (edge + direction * WindowStep)) >= 0;
                return edge;
            }

            var to = i + 1 < won.Stands.Count ? won.Stands[i + 1].Position : Vector3.Zero;
            if (i + 1 == won.Stands.Count)
            {
                using var t = new Trial(content, won.Scene, won.Level);
                to = t.Goal;
            }
            reports.Add(new JumpReport(i + 1, stand.Position, to, safe, aims, window));
        }
        return reports;
    }

    /// <summary>The lines of a level's report: one per jump, then its hardest jump.</summary>
    private static IEnumerable<string> ReportLines(IReadOnlyList<JumpReport> jumps)
    {
        foreach (var j in jumps) yield return j.Line;
        if (jumps.Count == 0) yield break;
        var hardest = jumps.MinBy(j => j.Forgiveness)!;
        var narrowest = jumps.Where(j => j.Window is not null).MinBy(j => j.Window);
        yield return string.Create(CultureInfo.InvariantCulture,
            $"{HardestPrefix}{hardest.Number}, forgiveness {hardest.Forgiveness * 100:0.0}%; narrowest window {(narrowest is null ? "open" : narrowest.WindowText)}");
    }

    private static readonly Regex HardestLine = new(@"^level (\d+) \(([^)]*)\): completed in (\d+) jumps|^  hardest: jump (\d+), forgiveness ([\d.]+)%; narrowest window (.+)$", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    /// <summary>
    /// The table of every level's hardest jump, read back from the levels' reports, and whether it
    /// rises: each level's hardest jump at least as forgiving as the next level's.
    /// </summary>
    private static void WriteSummary(string reports, TextWriter stdout)
    {
        var rows = new List<(int Level, string Scene, string Jumps, string Hardest, float Forgiveness, string Window)>();
        int level = 0;
        string scene = "", count = "";
        foreach (Match m in HardestLine.Matches(reports))
        {
            if (m.Groups[1].Success)
            {
                level = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                scene = m.Groups[2].Value;
                count = m.Groups[3].Value;
            }
            else rows.Add((level, scene, count, m.Groups[4].Value, float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture), m.Groups[6].Value.Trim()));
        }
        if (rows.Count == 0) return;
        stdout.WriteLine();
        stdout.WriteLine("| level | scene | jumps | hardest jump | forgiveness | narrowest window |");
        stdout.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in rows)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Level} | {r.Scene} | {r.Jumps} | {r.Hardest} | {r.Forgiveness:0.0}% | {r.Window} |"));
        var steps = new List<string>();
        for (int i = 1; i < rows.Count; i++)
            if (rows[i].Forgiveness > rows[i - 1].Forgiveness)
                steps.Add(string.Create(CultureInfo.InvariantCulture,
                    $"level {rows[i].Level} ({rows[i].Forgiveness:0.0}%) is more forgiving than level {rows[i - 1].Level} ({rows[i - 1].Forgiveness:0.0}%)"));
        stdout.WriteLine();
        stdout.WriteLine(steps.Count == 0 ? "difficulty rises level by level" : "difficulty does not rise: " + string.Join("; ", steps));
    }
}
