using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Services;

namespace Emberhop;

/// <summary>
/// The automatic player: proves a level can be won by finding a sequence of drags that reaches its
/// end trigger. Every candidate drag is judged by the real game: a fresh headless host loads the
/// level, the drags chosen so far are replayed with scripted pointer input on the same frames, then
/// the candidate, and the frames run until the character stands again, dies or finishes the level.
/// The simulation is deterministic (fixed frame time and seed), so a replay reaches the same state
/// the search saw. Each jump is the surviving candidate that ends nearest the end trigger (and nearer
/// than any spot so far); when moving hazards leave none, later starts are tried, and when a landing
/// leads nowhere the jump before it is chosen again elsewhere.
/// </summary>
public static partial class Autoplay
{
    private const float FrameTime = 1f / 60f;
    private const int MaxJumps = 40;
    private const int MaxBacktracks = 8;
    /// <summary>About a platform's half width: a dead end bans the platform, not just the spot.</summary>
    private const float DeadEndRadius = 1.5f;
    private const float SettleSeconds = 8f;
    private const int StillFrames = 8;
    private const float FallDepth = 15f;
    private const float NearGoal = 3.5f;
    private const float CompletionWait = 1.6f;
    private const float MinAdvance = 0.4f;

    private static readonly float[] CoarseAngles = [-50f, -30f, -15f, 0f, 15f, 30f, 50f];
    private static readonly float[] CoarsePulls = [0.35f, 0.55f, 0.75f, 0.9f, 1f];
    /// <summary>Frames to wait before a jump, tried in turn when jumping at once gets nowhere (moving hazards).</summary>
    private static readonly int[] Waits = [0, 20, 45, 90, 150, 240, 360];

    /// <summary>One drag: the pointer goes down at <see cref="Start"/> on frame <see cref="PressFrame"/>, moves to <see cref="End"/> and is released.</summary>
    public readonly record struct Drag(int PressFrame, Vector2 Start, Vector2 End);

    public enum Outcome { Completed, Failed }

    /// <summary>Where a jump of the plan starts: the frame the character stands from, its place and its progress towards the end.</summary>
    public readonly record struct Stand(int ReadyFrame, Vector3 Position, float Progress);

    public sealed record LevelResult(int Level, string Scene, Outcome Outcome, IReadOnlyList<Drag> Drags, string Detail)
    {
        /// <summary>One per drag of a completed level: where each jump starts.</summary>
        public IReadOnlyList<Stand> Stands { get; init; } = [];

        public int Jumps => Drags.Count;

        public string Line => Outcome == Outcome.Completed
            ? string.Create(CultureInfo.InvariantCulture, $"level {Level} ({Scene}): completed in {Jumps} jumps")
            : string.Create(CultureInfo.InvariantCulture, $"level {Level} ({Scene}): failed after {Jumps} jumps: {Detail}");
    }

    /// <summary>
    /// Plays level <paramref name="onlyLevel"/> (counting from 1) or every level of the build list after
    /// the loading scene, prints one line per level and returns 0 only when every level was completed.
    /// </summary>
    public static int Run(ContentSet content, int? onlyLevel, string? contentDir, TextWriter stdout, TextWriter stderr, bool report = false)
    {
        var build = content.Project.BuildList;
        int levels = build.Count - 1;
        if (levels < 1)
        {
            stderr.WriteLine("emberhop: the build list has no level scenes after the loading scene");
            return 2;
        }
        if (onlyLevel is { } only && only > levels)
        {
            stderr.WriteLine($"emberhop: there is no level {only}; the build list has {levels}");
            return 2;
        }

        if (onlyLevel is null && levels > 1 && ChildCommand() is { } child)
            return RunInChildren(child, levels, contentDir, stdout, stderr, report);

        // Kept to build the summary table from what was printed.
        var printed = new StringWriter();
        void Print(string line)
        {
            stdout.WriteLine(line);
            printed.WriteLine(line);
        }

        bool allCompleted = true;
        int first = onlyLevel ?? 1, last = onlyLevel ?? levels;
        for (int level = first; level <= last; level++)
        {
            LevelResult result;
            try { result = PlayLevel(content, level); }
            catch (Exception e) when (e is ContentException or InvalidOperationException)
            {
                result = new LevelResult(level, build[level], Outcome.Failed, [], e.Message);
            }
            Print(result.Line);
            if (report && result.Outcome == Outcome.Completed)
                foreach (var line in ReportLines(Measure(content, result))) Print(line);
            allCompleted &= result.Outcome == Outcome.Completed;
        }
        if (report && onlyLevel is null) WriteSummary(printed.ToString(), stdout);
        return allCompleted ? 0 : 1;
    }

    /// <summary>Searches for a winning sequence of drags for level <paramref name="level"/> (counting from 1).</summary>
    public static LevelResult PlayLevel(ContentSet content, int level)
    {
        string scene = content.Project.BuildList[level];
        var plan = new List<Drag>();
        int readyFrame;
        float best;
        var visited = new List<Vector3>();
        using (var start = new Trial(content, scene, level))
        {
            var settled = start.Settle();
            if (settled != Result.Landed)
                return new LevelResult(level, scene, Outcome.Failed, plan, $"the character does not stand at the start ({settled})");
            readyFrame = start.Frame;
            best = start.Progress;
            visited.Add(start.PlayerPosition);
        }

        // The frame each jump may start on and the best progress so far, per jump of the plan (index 0: the start).
        var readyFrames = new List<int> { readyFrame };
        var bests = new List<float> { best };
        var progress = new List<float> { best };
        var deadEnds = new List<Vector3>();
        int backtracks = 0;
        while (plan.Count < MaxJumps)
        {
            Candidate? chosen = null;
            foreach (int wait in Waits)
            {
                chosen = Search(content, scene, level, plan, readyFrames[^1] + wait, bests[^1], visited, deadEnds);
                if (chosen is not null) break;
            }
            if (chosen is not { } c)
            {
                if (plan.Count == 0 || backtracks == MaxBacktracks)
                    return new LevelResult(level, scene, Outcome.Failed, plan, "no jump survives and gets closer to the end");
                // A dead end (a platform that burns away, a spot nothing can be reached from): the jump
                // before it is chosen anew, landing away from that spot and the platform it stands on.
                backtracks++;
                deadEnds.Add(visited[^1]);
                visited.RemoveAt(visited.Count - 1);
                plan.RemoveAt(plan.Count - 1);
                readyFrames.RemoveAt(readyFrames.Count - 1);
                bests.RemoveAt(bests.Count - 1);
                progress.RemoveAt(progress.Count - 1);
                continue;
            }
            plan.Add(c.Drag);
            if (c.Result == Result.Completed)
            {
                var stands = new List<Stand>();
                for (int i = 0; i < plan.Count; i++) stands.Add(new Stand(readyFrames[i], visited[i], progress[i]));
                return new LevelResult(level, scene, Outcome.Completed, plan, "") { Stands = stands };
            }
            readyFrames.Add(c.EndFrame);
            bests.Add(Math.Max(bests[^1], c.Progress));
            progress.Add(c.Progress);
            visited.Add(c.Position);
        }
        return new LevelResult(level, scene, Outcome.Failed, plan, $"not finished within {MaxJumps} jumps");
    }

    private enum Result { Landed, Died, Completed, Stuck }

    private readonly record struct Candidate(Drag Drag, Result Result, float Progress, Vector3 Position, int EndFrame);

    /// <summary>The best candidate from a coarse grid of directions and pulls refined around its winner, or null.</summary>
    private static Candidate? Search(ContentSet content, string scene, int level, List<Drag> plan, int pressFrame,
        float best, List<Vector3> visited, List<Vector3> deadEnds)
    {
        Candidate? winner = null;
        float winnerAngle = 0f, winnerPull = 0f;
        foreach (float angle in CoarseAngles)
            foreach (float pull in CoarsePulls)
            {
                if (Try(angle, pull) is { Result: Result.Completed } done) return done;
            }
        if (winner is not null)
        {
            float a0 = winnerAngle, p0 = winnerPull;
            for (int da = -1; da <= 1; da++)
                for (int dp = -1; dp <= 1; dp++)
                {
                    if (da == 0 && dp == 0) continue;
                    float pull = Math.Clamp(p0 + dp * 0.1f, 0.15f, 1f);
                    if (Try(a0 + da * 7.5f, pull) is { Result: Result.Completed } done) return done;
                }
        }
        return winner;

        Candidate? Try(float angle, float pull)
        {
            if (MakeDrag(pressFrame, angle, pull) is not { } drag) return null;
            var c = Evaluate(content, scene, level, plan, drag);
            if (c.Result == Result.Completed) return c;
            if (c.Result != Result.Landed) return null;
            if (c.Progress < best + MinAdvance || IsNear(c.Position, visited, 0.75f) || IsNear(c.Position, deadEnds, DeadEndRadius)) return null;
            if (winner is null || c.Progress > winner.Value.Progress)
            {
                winner = c;
                winnerAngle = angle;
                winnerPull = pull;
            }
            return c;
        }
    }

    private static bool IsNear(Vector3 p, List<Vector3> spots, float radius)
    {
        foreach (var v in spots)
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(v.X, v.Z)) < radius) return true;
        return false;
    }

    private static Candidate Evaluate(ContentSet content, string scene, int level, List<Drag> plan, Drag candidate)
    {
        using var t = new Trial(content, scene, level);
        foreach (var d in plan)
        {
            t.Perform(d);
            if (t.Completed) return new Candidate(candidate, Result.Completed, float.MaxValue, t.PlayerPosition, t.Frame);
        }
        t.Perform(candidate);
        var r = t.Settle();
        return new Candidate(candidate, r, t.Progress, t.PlayerPosition, t.Frame);
    }

    /// <summary>
    /// A drag that aims at <paramref name="angle"/> degrees from +z (positive to the right) with
    /// <paramref name="pull"/> of a full pull, laid out so both ends stay on the screen; null when it cannot.
    /// </summary>
    private static Drag? MakeDrag(int pressFrame, float angle, float pull)
    {
        const float width = 540f, height = 960f, fullPull = 0.35f * height;
        float dy = pull * fullPull;
        float dx = dy * MathF.Tan(angle * MathX.Deg2Rad);
        if (MathF.Abs(dx) > width - 20f) return null;
        var center = new Vector2(width / 2f, height / 2f);
        // The aim points from the current pointer back to the press: pulling down-left aims up-right.
        var start = center + new Vector2(dx / 2f, dy / 2f);
        var end = center - new Vector2(dx / 2f, dy / 2f);
        return new Drag(pressFrame, start, end);
    }

    /// <summary>How to start this program again (the executable, or the host and its dll), or null inside another host such as a test runner.</summary>
    private static (string File, string? Dll)? ChildCommand()
    {
        if (Environment.ProcessPath is not { } path) return null;
        string name = Path.GetFileNameWithoutExtension(path);
        if (string.Equals(name, "emberhop", StringComparison.OrdinalIgnoreCase)) return (path, null);
        // Not Assembly.Location: it is empty in a single-file build.
        var entry = System.Reflection.Assembly.GetEntryAssembly();
        string dll = Path.Combine(AppContext.BaseDirectory, "emberhop.dll");
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase) && entry?.GetName().Name == "emberhop" && File.Exists(dll))
            return (path, dll);
        return null;
    }

    /// <summary>
    /// One child process per level, a few at a time: the game's single-instance slots are
    /// process-wide, so levels may not share a process while they run side by side.
    /// </summary>
    private static int RunInChildren((string File, string? Dll) child, int levels, string? contentDir, TextWriter stdout, TextWriter stderr, bool report)
    {
        var lines = new string?[levels];
        var codes = new int[levels];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) };
        Parallel.For(1, levels + 1, options, level =>
        {
            var psi = new ProcessStartInfo(child.File)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (child.Dll is not null) psi.ArgumentList.Add(child.Dll);
            psi.ArgumentList.Add("autoplay");
            psi.ArgumentList.Add("--level");
            psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            if (report) psi.ArgumentList.Add("--report");
            if (contentDir is not null)
            {
                psi.ArgumentList.Add("--content");
                psi.ArgumentList.Add(contentDir);
            }
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string errors = err.Result;
            lines[level - 1] = output.TrimEnd() + (p.ExitCode > 1 && errors.Length > 0 ? Environment.NewLine + errors.TrimEnd() : "");
            codes[level - 1] = p.ExitCode;
        });
        bool all = true;
        var printed = new StringWriter();
        for (int i = 0; i < levels; i++)
        {
            if (codes[i] == 0) printed.WriteLine(lines[i]);
            else
            {
                all = false;
                if (string.IsNullOrWhiteSpace(lines[i])) printed.WriteLine($"level {i + 1}: failed: the player process exited with {codes[i]}");
                else printed.WriteLine(lines[i]);
            }
        }
        stdout.Write(printed.ToString());
        if (report) WriteSummary(printed.ToString(), stdout);
        return all ? 0 : 1;
    }

    /// <summary>One run of a level from its first frame in a fresh host.</summary>
    private sealed class Trial : IDisposable
    {
        private readonly HeadlessHost _h;
        private readonly Player _player;
        private readonly PathFollower? _follower;
        private readonly RigidBody? _body;
        private readonly float _startHeight;
        private bool _reportedCompleted;

        public Trial(ContentSet content, string scene, int level)
        {
            _h = new HeadlessHost(content, componentAssemblies: Launcher.GameAssemblies);
            _h.Host.MakeCurrent();
            _h.Host.GetSystem<ReportsSystem>().Reported += r =>
            {
                if (r is { Event: LevelReport.Kind.GameFinished, Completed: true }) _reportedCompleted = true;
            };
            // The saved level number, so reports name the level being played.
            Preferences.SetInt("Level", level - 1);
            _h.LoadScene(scene);
            _player = EngineObject.FindObjectOfType<Player>()
                      ?? throw new InvalidOperationException($"scene '{scene}' has no Player");
            var goal = EngineObject.FindObjectOfType<EndLevelTrigger>()
                       ?? throw new InvalidOperationException($"scene '{scene}' has no EndLevelTrigger");
            Goal = goal.Transform.Position;
            _follower = _player.SceneObject.GetComponent<PathFollower>();
            _body = _player.SceneObject.GetComponent<RigidBody>();
            _startHeight = _player.Transform.Position.Y;
        }

        public int Frame { get; private set; }
        public Vector3 Goal { get; }
        public bool Completed { get; private set; }
        public Vector3 PlayerPosition => _player.Transform.Position;

        /// <summary>Minus the horizontal distance to the end trigger: higher is closer.</summary>
        public float Progress
        {
            get
            {
                var p = PlayerPosition;
                return -Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Goal.X, Goal.Z));
            }
        }

        private bool Dead => _player.IsDead || PlayerPosition.Y < _startHeight - FallDepth;

        public void Perform(Drag d)
        {
            while (Frame < d.PressFrame && !Completed) Step();
            var input = _h.Input;
            input.PointerDown(d.Start);
            Step();
            input.MovePointer(d.End);
            Step();
            input.PointerUp(d.End);
            Step();
        }

        /// <summary>Frames until the character stands still, dies or finishes the level.</summary>
        public Result Settle()
        {
            int still = 0;
            for (int i = 0; i < SettleSeconds / FrameTime; i++)
            {
                Step();
                if (Completed) return Result.Completed;
                if (Dead) return Result.Died;
                bool standing = !_player.InAir && !(_follower?.IsActive ?? false)
                                && MathF.Abs(_body?.Velocity.Y ?? 0f) < 0.05f;
                still = standing ? still + 1 : 0;
                if (still >= StillFrames) return NearTheGoal() ? AwaitCompletion() : Result.Landed;
            }
            return Result.Stuck;
        }

        private bool NearTheGoal() => -Progress < NearGoal;

        /// <summary>Reaching the end trigger completes the level a second later; a death meanwhile fails it.</summary>
        private Result AwaitCompletion()
        {
            for (int i = 0; i < CompletionWait / FrameTime; i++)
            {
                Step();
                if (Completed) return Result.Completed;
                if (Dead) return Result.Died;
            }
            return Result.Landed;
        }

        private void Step()
        {
            _h.Step(FrameTime);
            Frame++;
            // A completion reported in a frame that also killed the character does not count.
            if (_reportedCompleted && !_player.IsDead) Completed = true;
            _reportedCompleted = false;
        }

        public void Dispose() => _h.Dispose();
    }
}
