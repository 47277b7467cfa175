/*
 * Runs the launcher's commands inside the test process and judges them by exit code, standard
 * output and standard error. Every test goes through Run, which hands Launcher.Run two string
 * writers in place of the console. The codes depend on the command: broken content gives 1 from
 * validate but 2 from a headless run, a bad command line gives 2, and a run that finishes but
 * cannot save its preferences gives 1. Tests that need files work in a temporary folder, which
 * serves as the data folder and as the parent of any content copy they break.
 */
using Emberhop;

namespace Emberhop.EndToEnd.Tests;

public class LauncherTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The two streams are kept apart so that a test can demand a message on one and its absence
    /// from the other. An exception that escapes the launcher fails the test instead of turning
    /// into an exit code.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Launcher.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Tests that damage content do it in this copy, never in the shipped files.
    /// </summary>
    private string CopyContent() => TestFiles.CopyShippedContent(_dir);

    [Fact]
    public void Validate_PassesOnTheShippedContent()
    {
        var (code, output, err) = Run("validate");
        Assert.True(code == 0, err);
        Assert.Contains("content OK", output);
    }

    [Fact]
    public void Validate_FailsWithFileLineAndField_OnABrokenCopy()
    {
        var content = CopyContent();
        var scene = Directory.GetFiles(Path.Combine(content, "scenes"), "*.json").First();
        File.WriteAllText(scene, """
        { "objects": [
            { "id": "a", "components": [ { "type": "NoSuchComponent" } ] }
        ] }
        """);
        var (code, _, err) = Run("validate", "--content", content);
        Assert.Equal(1, code);
        // The path is given relative to the content folder and with a forward slash.
        Assert.Contains($"scenes/{Path.GetFileName(scene)}:2: object 'a', field 'components': unknown component type 'NoSuchComponent'", err);
    }

    [Fact]
    public void Headless_RunsTheGivenFrames_AndAContentErrorExitsWithTwo()
    {
        var (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Contains("ran 5 frames", output);

        var content = CopyContent();
        File.WriteAllText(Path.Combine(content, "project.json"), "{ \"buildList\": [ 3 ] }");
        var (bad, _, badErr) = Run("--headless", "--frames", "5", "--content", content, "--data-dir", _dir);
        Assert.Equal(2, bad);
        Assert.Contains("project.json:1", badErr);
        // Stack trace lines in .NET begin with this text; a content error must read as a message,
        // not as a crash.
        Assert.DoesNotContain("   at ", badErr);
    }

    [Fact]
    public void ADataFolderThatIsAFile_IsRefusedBeforeTheRun()
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", file);
        Assert.Equal(2, code);
        Assert.DoesNotContain("ran 5 frames", output);
        Assert.Contains($"the data folder {file} is a file, not a folder", err);
        // The refusal must also leave the file in the way untouched.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Headless_PreferencesThatCannotBeSaved_PlayOn_ThenTheRunSaysSoAndExitsWithOne()
    {
        // A folder where the file should be: every write of the preferences fails, as on a full disk.
        Directory.CreateDirectory(Path.Combine(_dir, "preferences.json"));
        var (code, output, err) = Run("--headless", "--frames", "5", "--data-dir", _dir);
        // The failed save does not stop the game: all five frames run, and only the exit code and
        // the message tell of it.
        Assert.Equal(1, code);
        Assert.Contains("ran 5 frames", output);
        Assert.Contains($"the preferences could not be saved to {Path.Combine(_dir, "preferences.json")}", err);
        // The failure must not be put down to the content.
        Assert.DoesNotContain("content", err);
    }

    /// <summary>
    /// Covers a missing value, a value that is no number or is too large, an unknown option or
    /// command, and options that do not go together. Standard output must stay empty, so the
    /// complaint goes to standard error alone.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    [InlineData("fly")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("autoplay", "--scene", "Level1")]
    [InlineData("validate", "--frames", "5")]
    [InlineData("--level", "2")]
    [InlineData("--headless", "--record-audio")]
    [InlineData("validate", "--record-audio", "x.wav")]
    [InlineData("--headless", "--report")]
    public void BadCommandLines_ExitWithTwo_AndSayWhy(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(2, code);
        Assert.StartsWith("emberhop: ", err);
        Assert.Equal("", output);
    }

    /// <summary>
    /// Checks the wording only and ignores the exit code. No r.json is created here, so the option
    /// that does not fit must be named even though there is no replay to read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames 99999999999 is too large")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs the window; it cannot be combined with --headless")]
    [InlineData(new[] { "autoplay", "--scene", "Level1" }, "--scene does not apply to the autoplay command")]
    [InlineData(new[] { "validate", "--frames", "5" }, "--frames does not apply to the validate command")]
    [InlineData(new[] { "--replay", "r.json", "--scene", "Level1" }, "--scene does not apply to --replay")]
    [InlineData(new[] { "--replay", "r.json", "--frames", "9" }, "--frames does not apply to --replay")]
    [InlineData(new[] { "autoplay", "--replay", "r.json" }, "--replay does not apply to the autoplay command")]
    [InlineData(new[] { "--replay", "/no/such/replay.json", "--headless" }, "replay /no/such/replay.json: there is no such file")]
    [InlineData(new[] { "autoplay", "--record-audio", "x.wav" }, "--record-audio does not apply to the autoplay command")]
    [InlineData(new[] { "--headless", "--report" }, "--report only applies to the autoplay command")]
    public void RefusedCombinations_SayWhichOptionAndWhy(string[] args, string message)
    {
        var (_, _, err) = Run(args);
        Assert.Contains(message, err);
    }

    [Fact]
    public void ContentFolders_ThatAreMissingEmptyAFileOrUnreadable_AreErrors_ForEveryCommand()
    {
        string missing = Path.Combine(_dir, "nonexistent"), empty = Path.Combine(_dir, "empty"), file = Path.Combine(_dir, "a-file");
        Directory.CreateDirectory(empty);
        File.WriteAllText(file, "{}");
        // Pairs each folder with words that both commands must print about it. For /proc/self only
        // the folder's name is expected, since the reason given can differ.
        var cases = new (string Folder, string Says)[]
        {
            (missing, "does not exist"),
            (empty, "holds no scenes"),
            (file, "is a file, not a folder"),
            // Listed without following its links, it holds no scenes; where a part cannot be read, it says so.
            ("/proc/self", "the content folder /proc/self"),
        };
        foreach (var (folder, says) in cases)
        {
            var (code, output, err) = Run("validate", "--content", folder);
            Assert.True(code == 1, $"validate {folder}: {code} {err}");
            Assert.DoesNotContain("content OK", output);
            Assert.Contains(says, err);

            (code, output, err) = Run("--headless", "--frames", "5", "--content", folder, "--data-dir", _dir);
            Assert.True(code == 2, $"play {folder}: {code} {err}");
            Assert.Contains(says, err);
            // The player must hear what is wrong with the folder itself, not about a build list
            // that is empty as a result.
            Assert.DoesNotContain("build list is empty", err);
            Assert.DoesNotContain("   at ", err);
        }
    }

    [Fact]
    public void ARun_ClearsTemporaryPreferenceFilesThatAKilledCopyLeftBehind_AndNothingElse()
    {
        // Both forms of temporary name must go, with and without the extra part in the middle. The
        // .bad- file shares the prefix but not the .tmp ending, so it must survive with its text
        // unchanged.
        File.WriteAllText(Path.Combine(_dir, "preferences.json.4242-0badf00d.tmp"), "{ half");
        File.WriteAllText(Path.Combine(_dir, "preferences.json.tmp"), "{ half");
        File.WriteAllText(Path.Combine(_dir, "preferences.json.bad-20260101-000000"), "kept");
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", _dir);
        Assert.True(code == 0, err);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir, "preferences.json.bad-20260101-000000")));
    }

    [Fact]
    public void Headless_WithASceneThatDoesNotExist_ExitsWithTwo()
    {
        var (code, output, err) = Run("--headless", "--scene", "NoSuch", "--frames", "5", "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("there is no scene named 'NoSuch'", err);
        Assert.DoesNotContain("open scenes", output);
    }

    [Fact]
    public void Headless_ALevelThatCannotBeBuilt_ExitsWithTwo_NamingTheFile()
    {
        var content = CopyContent();
        var level = Path.Combine(content, "scenes", "Level1.json");
        // Misspells a name but leaves the JSON well formed, so the file still parses and the fault
        // shows only when the scene is checked or built. If the scene lacked that name, nothing
        // would be replaced and the exit code check would fail.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"DirectionalLight\"", "\"DirectonalLight\""));
        var (code, _, err) = Run("--headless", "--scene", "Level1", "--frames", "5", "--content", content, "--data-dir", _dir);
        Assert.Equal(2, code);
        Assert.Contains("scenes/Level1.json:", err);
        Assert.Contains("DirectonalLight", err);
    }

    [Fact]
    public void TheReadme_ShowsHowToPassOptionsThroughDotnetRun_AndEveryOptionItNamesExists()
    {
        // Climbs from the test's output folder to the one that holds the solution file, so the
        // tests must run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Emberhop.slnx"))) dir = dir.Parent!;
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        Assert.Contains("dotnet run --project src/Emberhop -- --help", readme);

        var (code, usage, _) = Run("--help");
        Assert.Equal(0, code);
        // Picks up options written straight after a backtick and stops at the first character that
        // is not a lowercase letter or hyphen: `--frames 5` yields --frames. Each must then appear
        // in the --help text.
        var named = System.Text.RegularExpressions.Regex.Matches(readme, @"`(--[a-z-]+)").Select(m => m.Groups[1].Value).Distinct();
        Assert.All(named, option => Assert.Contains(option, usage));
    }
}
