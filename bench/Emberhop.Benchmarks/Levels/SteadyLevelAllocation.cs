using System.Globalization;
using System.Numerics;
using System.Reflection;
using Emberhop.Engine;
using Emberhop.Testing;
using Emberhop.Engine.Content;
using Emberhop.Engine.Physics;

namespace Emberhop.Benchmarks.Levels;

/// <summary>
/// Bytes allocated per frame in steady play of every shipped level: standing idle, aiming with the
/// pointer held and moving, flying after a release, standing on a burning platform, and paused with
/// the pause panel open:
/// <c>dotnet run -c Release --project bench/Emberhop.Benchmarks -- steady-levels [--trace]</c>.
/// With <c>--trace</c> the runtime's allocation samples (one per ~100 KB) are printed by type; with
/// <c>--each</c> every idle, aiming, burning or paused frame that allocated is listed with its bytes.
/// </summary>
public static class SteadyLevelAllocation
{
    private const float FrameTime = 1f / 60f;
    private const int Frames = 600;
    /// <summary>Long enough for the level's intro (fades, the typed hint, particle pools) to finish.</summary>
    private const float SettleSeconds = 12f;

    public static void Run(TextWriter output, string[] args)
    {
        bool trace = Array.IndexOf(args, "--trace") >= 0;
        var each = Array.IndexOf(args, "--each") >= 0 ? output : null;
        string root = ShippedContent.Folder;
        var content = ContentSet.FromDirectory(root);
        var withPausePanel = WithPausePanel(root);
        var levels = new List<string>();
        foreach (var name in content.Project.BuildList)
            if (name.StartsWith("Level", StringComparison.Ordinal)) levels.Add(name);

        using var sampler = trace ? new AllocationSampler() : null;
        output.WriteLine($"{"level",-8} {"idle",8} {"aiming",8} {"flight",8} {"burning",8} {"paused",8}   (bytes per frame over {Frames} frames)");
        foreach (var level in levels)
        {
            string idle = Cell(Measure(content, level, Situation.Idle, sampler, each));
            string aim = Cell(Measure(content, level, Situation.Aiming, sampler, each));
            string flight = Cell(Measure(content, level, Situation.Flight, sampler, each));
            string burn = Cell(Measure(content, level, Situation.Burning, sampler, each));
            string paused = Cell(Measure(withPausePanel, level, Situation.Paused, sampler, each));
            output.WriteLine($"{level,-8} {idle,8} {aim,8} {flight,8} {burn,8} {paused,8}");
        }
        sampler?.Report(output);
    }

    private static string Cell(double? bytes) =>
        bytes is { } b ? b.ToString("0.##", CultureInfo.InvariantCulture) : "-";

    private enum Situation { Idle, Aiming, Flight, Burning, Paused }

    /// <summary>Bytes per measured frame, or null when the level has nothing for the situation.</summary>
    private static double? Measure(ContentSet content, string level, Situation situation, AllocationSampler? sampler, TextWriter? each)
    {
        using var h = new HeadlessHost(content);
        h.Host.MakeCurrent();
        h.LoadScene(level);
        var player = EngineObject.FindObjectOfType<Player>() ?? throw new InvalidOperationException($"{level} has no Player");
        if (situation == Situation.Burning && !StandOnBurningPlatform(h, player)) return null;
        h.StepSeconds(SettleSeconds, FrameTime);
        if (situation == Situation.Burning && !player.IsAlive()) return null;

        var input = h.Input;
        var center = new Vector2(270f, 480f);
        if (situation == Situation.Paused)
        {
            if (EngineObject.FindObjectOfType<PauseToggle>() is null) return null;
            input.Tap(Key.Escape);
            h.StepSeconds(2f, FrameTime); // the panel's fade in
        }
        if (situation == Situation.Aiming)
        {
            input.PointerDown(center);
            // Warm the aim before counting: the first drag builds the curve's storage.
            for (int i = 0; i < 60; i++) AimStep(h, center, i);
        }

        sampler?.Begin($"{level}/{situation}");
        long bytes = 0;
        int counted = 0;
        if (situation == Situation.Flight) (bytes, counted) = MeasureFlights(h, player, center);
        else
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++)
            {
                long frameStart = GC.GetAllocatedBytesForCurrentThread();
                if (situation == Situation.Aiming) AimStep(h, center, 60 + i);
                else h.Step(FrameTime);
                long spent = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                if (spent > 0) each?.WriteLine($"{level}/{situation} frame {i}: {spent} bytes");
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            counted = Frames;
        }
        sampler?.End();
        Check(level, situation, player, counted);
        return counted > 0 ? (double)bytes / counted : null;
    }

    /// <summary>Fails the run when the level did not reach the situation it was meant to measure.</summary>
    private static void Check(string level, Situation situation, Player player, int counted)
    {
        string? problem = situation switch
        {
            Situation.Aiming when !AnyLineShown() => "no trajectory shown while aiming",
            Situation.Flight when counted == 0 => "no flight frames",
            Situation.Burning when !player.IsAlive() || player.IsDead => "the character died on the burning platform",
            Situation.Burning when !BurningUnder(player) => "the character is not on a burning platform",
            Situation.Paused when GameTime.TimeScale != 0f => "the game is not paused",
            _ => null,
        };
        if (problem is not null) throw new InvalidOperationException($"{level}/{situation}: {problem}");
    }

    private static bool AnyLineShown()
    {
        foreach (var line in EngineObject.FindObjectsOfType<Emberhop.Engine.Rendering.LineRenderer>())
            if (line.Enabled && line.PositionCount > 1) return true;
        return false;
    }

    private static bool BurningUnder(Player player)
    {
        var field = typeof(Inflamable).GetField("_burningVFX", BindingFlags.Instance | BindingFlags.NonPublic)!;
        foreach (var platform in EngineObject.FindObjectsOfType<Inflamable>())
        {
            var fire = field.GetValue(platform) as SceneObject;
            var d = player.Transform.Position - platform.Transform.Position;
            if (fire is not null && fire.ActiveSelf && MathF.Abs(d.X) < 1.3f && MathF.Abs(d.Z) < 1.3f) return true;
        }
        return false;
    }

    /// <summary>The pointer held below the press, swinging left and right, so the curve changes every frame.</summary>
    private static void AimStep(HeadlessHost h, Vector2 center, int i)
    {
        float x = 80f * MathF.Sin(i * 0.05f);
        float y = 120f + 60f * MathF.Sin(i * 0.031f);
        h.Input.MovePointer(center + new Vector2(x, -y));
        h.Step(FrameTime);
    }

    /// <summary>
    /// Short hops on the spot, counting only the frames in the air after the launch frame and before
    /// the landing, until <see cref="Frames"/> frames of flight were counted.
    /// </summary>
    private static (long Bytes, int Frames) MeasureFlights(HeadlessHost h, Player player, Vector2 center)
    {
        long bytes = 0;
        int counted = 0, hops = 0, warmHops = 2;
        var input = h.Input;
        while (counted < Frames && hops < 400)
        {
            // Sideways with a small pull: a low hop that stays on the platform, alternating sides.
            float side = (hops & 1) == 0 ? 150f : -150f;
            // The test host keeps every log line; emptied here so its growing list is not counted as the game's.
            h.Log.Clear();
            input.PointerDown(center);
            h.Step(FrameTime);
            input.MovePointer(center + new Vector2(side, -12f));
            h.Step(FrameTime);
            input.PointerUp(center + new Vector2(side, -12f));
            h.Step(FrameTime);
            h.Step(FrameTime); // the launch: sound, squash, listener
            int guard = 0;
            while (player.InAir && !player.IsDead && guard++ < 600)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step(FrameTime);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                // The landing frame (sound, particles, log line) is an event, not flight.
                if (player.InAir && hops >= warmHops)
                {
                    bytes += spent;
                    counted++;
                }
            }
            if (player.IsDead) break;
            h.StepFrames(20, FrameTime);
            hops++;
        }
        return (bytes, counted);
    }

    /// <summary>
    /// Puts the character on the level's first burnable platform, made to burn for longer than the
    /// run so it does not vanish mid-count; false when the level has none.
    /// </summary>
    private static bool StandOnBurningPlatform(HeadlessHost h, Player player)
    {
        var platforms = EngineObject.FindObjectsOfType<Inflamable>();
        if (platforms.Length == 0) return false;
        var platform = platforms[0];
        typeof(Inflamable).GetField("_burnDuration", BindingFlags.Instance | BindingFlags.NonPublic)!
            .SetValue(platform, 10_000f);
        h.StepSeconds(1f, FrameTime);
        player.Transform.Position = platform.Transform.Position + new Vector3(0f, 1.2f, 0f);
        if (player.SceneObject.GetComponent<RigidBody>() is { } body) body.Velocity = Vector3.Zero;
        return true;
    }

    /// <summary>
    /// The shipped content in memory, every level scene given the shipped pause panel when it places
    /// none, so the paused case measures the real panel.
    /// </summary>
    private static ContentSet WithPausePanel(string root)
    {
        var files = new Dictionary<string, string>();
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            files[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllText(f);
        foreach (var key in files.Keys.ToList())
        {
            if (!key.StartsWith("scenes/Level", StringComparison.Ordinal) || files[key].Contains("\"PausePanel\"", StringComparison.Ordinal)) continue;
            var scene = System.Text.Json.Nodes.JsonNode.Parse(files[key])!;
            scene["objects"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["id"] = "benchPausePanel", ["prefab"] = "PausePanel" });
            files[key] = scene.ToJsonString();
        }
        return ContentSet.FromMemory(files);
    }
}
