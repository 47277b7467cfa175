/*
 * Runs the game's autoplay command on small generated levels and on the shipped ones, and checks
 * its exit code and printed lines. A test describes platforms with Level, which returns scene
 * JSON; Content puts those scenes and a matching build list into a copy of the shipped content,
 * and the resulting folder goes to the command as --content. Most tests call the launcher
 * in-process through Run, while two start the built executable through AppRunner. The levels
 * depend on geometry: platform spacing decides whether a level can be won and in how many jumps.
 */
using System.Text.Json.Nodes;

namespace Emberhop.EndToEnd.Tests;

public class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test edits content in a
    /// folder of its own, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The shipped content with its build list replaced by the loading scene and <paramref name="levels"/>.</summary>
    private string Content(params (string Name, string Json)[] levels)
    {
        var target = TestFiles.CopyShippedContent(_dir);
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(target, "project.json")))!;
        // Loading takes index 0, so the first level given here is level 1 in the output and for
        // --level.
        var list = new JsonArray("Loading");
        foreach (var (name, json) in levels)
        {
            list.Add(name);
            // The scene's file name must equal its build list entry, and the same name comes back
            // in parentheses in the printed line.
            File.WriteAllText(Path.Combine(target, "scenes", name + ".json"), json);
        }
        project["buildList"] = list;
        File.WriteAllText(Path.Combine(target, "project.json"), project.ToJsonString());
        // The goal built by Level refers to this material by name, so it has to exist in the
        // content folder.
        File.WriteAllText(Path.Combine(target, "assets", "GoalReached.json"), """{ "type": "Material", "Color": "#FFD54AFF", "Lit": false }""");
        return target;
    }

    /// <summary>A start slab and the given platforms (x, z, top height) over water, with the end trigger on the last.</summary>
    private static string Level(params (float X, float Z, float Top)[] platforms)
    {
        // The start slab is 1 high and centred at -0.5, which puts its top at height 0; it reaches
        // to z = 1.5. The water's top lies at -1.5, below the slab and the platforms.
        var objects = new List<string>
        {
            """{ "id": "player", "prefab": "Player", "position": [0, 0, 0] }""",
            """{ "id": "cam", "prefab": "MainCamera", "components": [ { "type": "CameraFollowRig", "Target": { "ref": "player", "component": "Transform" } } ] }""",
            """{ "id": "water", "name": "Water", "layer": "Water", "position": [0, -2, 20], "components": [ { "type": "BoxCollider", "Size": [80, 1, 80] } ] }""",
            """{ "id": "start", "name": "Start", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [3, 1, 3] } ] }""",
        };
        for (int i = 0; i < platforms.Length; i++)
        {
            var (x, z, top) = platforms[i];
            // Each box is 1 high, so its centre sits half a unit below the wanted top: a top of
            // 0.4 gives a centre of -0.1. Invariant formatting keeps the decimal point in the JSON
            // whatever the machine's culture.
            objects.Add(FormattableString.Invariant(
                $$"""{ "id": "p{{i}}", "name": "Platform {{i}}", "layer": "Ground", "position": [{{x}}, {{top - 0.5f}}, {{z}}], "components": [ { "type": "BoxCollider", "Size": [2.4, 1, 2.4] } ] }"""));
        }
        // At least one platform is required, since an empty list makes this index throw.
        var (gx, gz, gt) = platforms[^1];
        // The trigger is 1.5 high and centred 0.75 above the platform's top, so its underside
        // rests exactly on the surface where the character lands.
        objects.Add(FormattableString.Invariant($$"""
            { "id": "goal", "name": "Goal", "position": [{{gx}}, {{gt + 0.75f}}, {{gz}}], "components": [
                { "type": "BoxCollider", "IsTrigger": true, "Size": [2.2, 1.5, 2.2] },
                { "type": "MeshRenderer", "Mesh": "Cylinder", "Color": "#FFFFFF80" },
                { "type": "EndLevelTrigger", "_playerLayer": ["Player"], "_meshRenderer": { "ref": "goal", "component": "MeshRenderer" },
                  "_material": { "asset": "GoalReached" }, "_levelCompletedEvent": { "asset": "LevelCompleted" }, "_level": { "asset": "Level" } } ] }
            """));
        return "{ \"objects\": [\n" + string.Join(",\n", objects) + "\n] }";
    }

    /// <summary>
    /// Calls the launcher inside the test process and returns its exit code with the text it wrote
    /// to the two writers.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Launcher.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Autoplay_CompletesASmallLevel_WithAJumpPerPlatformWhenNoneCanBeSkipped()
    {
        var content = Content(("Hops", Level((0f, 5f, 0f), (1.8f, 10f, 0.4f), (0.5f, 15f, 0f))));
        var (code, output, err) = Run("autoplay", "--content", content);
        Assert.True(code == 0, output + err);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("level 1 (Hops): completed in ", line);
        // Cuts off the asserted prefix and takes the first word after it, so "completed in 3
        // jumps" gives 3.
        int jumps = int.Parse(line["level 1 (Hops): completed in ".Length..].Split(' ')[0]);
        // Three platforms that cannot be skipped need at least three jumps; the upper bound leaves
        // room for a few extra ones.
        Assert.InRange(jumps, 3, 8);
    }

    /// <summary>
    /// The ten-minute limit replaces AppRunner's default of 90 seconds, after which the run would
    /// be killed and the test would throw.
    /// </summary>
    [Fact]
    public void Autoplay_WinsEveryShippedLevel()
    {
        // Through the executable, so the levels play side by side in their own processes.
        var r = AppRunner.Run(["autoplay"], display: null, TimeSpan.FromMinutes(10));
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "project.json")))!;
        // The loading scene is in the build list but is not a level, hence one line fewer than
        // there are entries.
        Assert.Equal(project["buildList"]!.AsArray().Count - 1, lines.Length);
        Assert.All(lines, l => Assert.Contains(": completed in ", l));
    }

    [Fact]
    public void Autoplay_BacksOutOfADeadEnd_AndTakesTheOtherWay()
    {
        // The platform straight ahead is nearest the end but leads nowhere: everything beyond it is
        // out of reach or too far to the side. The way round starts on the platform to the right.
        var content = Content(("Fork", Level((0f, 7f, 0f), (4f, 3f, 0f), (5.5f, 8.5f, 0f), (7f, 14.5f, 0f), (4f, 18.5f, 0f), (1f, 22f, 0f))));
        var (code, output, err) = Run("autoplay", "--content", content);
        Assert.True(code == 0, output + err);
        // The way round has five platforms, from (4, 3) to (1, 22), so the count leaves out any
        // jump onto the dead end.
        Assert.StartsWith("level 1 (Fork): completed in 5 jumps", output);
    }

    [Fact]
    public void Autoplay_ReportsEachLevel_AndFailsWhenOneCannotBeWon()
    {
        // From the start slab's edge at z = 1.5, the near platform begins at 3.3 and the far one
        // at 28.8, a gap no jump covers.
        var content = Content(
            ("Near", Level((0f, 4.5f, 0f))),
            ("TooFar", Level((0f, 30f, 0f))));
        var (code, output, _) = Run("autoplay", "--content", content);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("level 1 (Near): completed in 1 jumps", lines[0]);
        Assert.StartsWith("level 2 (TooFar): failed after 0 jumps", lines[1]);

        (code, output, _) = Run("autoplay", "--content", content, "--level", "1");
        Assert.Equal(0, code);
        Assert.StartsWith("level 1 (Near): completed", output);
    }

    [Fact]
    public void Autoplay_FromTheExecutable_PlaysLevelsInChildProcesses_AndPrintsThemInOrder()
    {
        var content = Content(
            ("First", Level((0f, 5f, 0f), (1.5f, 9.5f, 0f))),
            ("Second", Level((-1.5f, 5f, 0.3f))),
            ("Third", Level((0f, 30f, 0f))));
        // The unwinnable level makes the expected exit code 1, while the two winnable ones must
        // still be reported.
        var r = AppRunner.Run(["autoplay", "--content", content], display: null, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("level 1 (First): completed in 2 jumps", lines[0]);
        Assert.StartsWith("level 2 (Second): completed in 1 jumps", lines[1]);
        Assert.StartsWith("level 3 (Third): failed", lines[2]);
    }

    [Fact]
    public void Autoplay_OfALevelBeyondTheBuildList_IsAUsageError()
    {
        var content = Content(("Near", Level((0f, 4.5f, 0f))));
        var (code, _, err) = Run("autoplay", "--content", content, "--level", "3");
        // A usage error gives 2, distinct from the 1 of a level that could not be won.
        Assert.Equal(2, code);
        Assert.Contains("there is no level 3", err);
    }

    [Fact]
    public void Report_MeasuresEveryJump_AndTheWindowClosesWhenThePlankUnderfootBurnsAway()
    {
        // The plank burns away 1.5 s after the landing (and the character can still jump while it drops):
        // the jump from it has about that long, the jump onto it all the time it likes.
        string burning = Level((0f, 4.5f, 0f), (0f, 9f, 0f)).Replace(
            """{ "id": "p0", "name": "Platform 0", "layer": "Ground", "position": [0, -0.5, 4.5], "components": [ { "type": "BoxCollider", "Size": [2.4, 1, 2.4] } ] }""",
            """{ "id": "p0", "prefab": "BurnablePlatform", "position": [0, 0, 4.5], "components": [ { "type": "Inflamable", "_burnDuration": 1 } ] }""");
        // Replace changes nothing when its search text differs from what Level writes, so this
        // catches a changed template before the test runs on an ordinary platform.
        Assert.Contains("BurnablePlatform", burning);
        var content = Content(("Wide", Level((0f, 4f, 0f))), ("Burning", burning));
        var (code, output, err) = Run("autoplay", "--report", "--content", content);
        Assert.True(code == 0, output + err);

        var jumps = System.Text.RegularExpressions.Regex.Matches(output, @"^  jump +(\d+): .*forgiveness +([\d.]+)% \((\d+)/(\d+)\)  window (open|[\d.]+ s)$",
            System.Text.RegularExpressions.RegexOptions.Multiline);
        // One jump in Wide and two in Burning, in that order: index 1 is the jump onto the plank
        // and index 2 the jump off it.
        Assert.True(jumps.Count == 3, output);
        Assert.All(jumps, j => Assert.InRange(int.Parse(j.Groups[3].Value), 1, int.Parse(j.Groups[4].Value)));
        Assert.Equal("open", jumps[0].Groups[5].Value);
        Assert.Equal("open", jumps[1].Groups[5].Value);
        // Strips the unit, so "1.5 s" parses as 1.5; a window reported as "open" would fail to
        // parse and so fail the test.
        float window = float.Parse(jumps[2].Groups[5].Value.TrimEnd(' ', 's'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(window, 0.3f, 2.5f);

        Assert.Contains("| 1 | Wide | 1 | 1 |", output);
        Assert.Contains("| 2 | Burning | 2 |", output);
        Assert.Matches("difficulty (rises level by level|does not rise: .+)", output);
    }
}
