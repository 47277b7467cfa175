/*
 * Records play through a real game host and checks the files that come out: that they replay to
 * the same end, that old ones are dropped, that a failed write leaves the game running, and that
 * broken files are refused. The recording tests request or open a level, step frames and dispose
 * the recorder while the host is still alive, and those that look at the replay folder do so only
 * after that. ReplayFile.Read gives the tests the recorded data, while ReplayRunner.Run plays a
 * file and reports through an exit code and two writers.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Replays;
using Emberhop.Testing;

namespace Emberhop.EndToEnd.Tests;

/// <summary>Recording attempts while playing, and playing a recording back to the same end.</summary>
public class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberhop-replay-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static ContentSet Shipped() => ContentSet.FromDirectory(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>A host as the game builds one, recording into the test folder.</summary>
    private (GameHost Host, ScriptedInput Input, ReplayRecorder Recorder) Game(ContentSet content)
    {
        var input = new ScriptedInput();
        // The host's data and the recordings share the test's own folder, so neither preferences
        // nor replays carry over between tests.
        var host = new GameHost(new GameHostOptions { Content = content, ComponentAssemblies = Launcher.GameAssemblies, DataDirectory = _dir, Input = input, Headless = true, LogSinks = [new CapturingLogSink()] });
        return (host, input, new ReplayRecorder(host, _dir));
    }

    [Theory]
    [InlineData(false)] // asked for during play, as levels open after the loading scene
    [InlineData(true)]  // opened at once before the first frame, as --scene does at start-up
    public void AnAutomaticPlayersRun_IsRecorded_AndReplaysHeadlessToTheSameEnd(bool openedAtOnce)
    {
        var content = Shipped();
        // The plan supplies the drags to perform and the number of jumps that both the recording
        // and the replay must match. Its outcome is checked first, so that a level the automatic
        // player cannot finish is not mistaken for a recording fault.
        var plan = Autoplay.PlayLevel(content, 1);
        Assert.Equal(Autoplay.Outcome.Completed, plan.Outcome);

        var (host, input, recorder) = Game(content);
        using (host)
        {
            host.Preferences.SetInt("Level", 0);
            if (openedAtOnce) host.Scenes.LoadNow(content.Project.BuildList[1], LoadSceneMode.Single);
            else host.Scenes.RequestLoad(content.Project.BuildList[1], LoadSceneMode.Single);
            int frame = 0;
            // Counts the steps made here, because the press frames of the plan are compared with
            // this number. The step length is fixed, so the run does not depend on how fast the
            // machine is.
            void Step() { host.Step(1f / 60f); frame++; }
            foreach (var d in plan.Drags)
            {
                while (frame < d.PressFrame) Step();
                // A drag takes three steps, one each for press, move and release, so the host gets
                // to poll every state. With a press frame of 100, the press goes in after 100
                // steps and the count stands at 103 after the release.
                input.PointerDown(d.Start);
                Step();
                input.MovePointer(d.End);
                Step();
                input.PointerUp(d.End);
                Step();
            }
            // Five seconds of game time at 60 steps a second, for the last jump to play out and
            // the level to complete.
            for (int i = 0; i < 300; i++) Step();
            // Ends the recording before the folder is read below.
            recorder.Dispose();
        }
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, ReplayRecorder.FolderName), "*.json"));
        var recorded = ReplayFile.Read(file);
        // The seed for opening is present only when the level was opened before the first frame; a
        // requested load happens within a recorded frame instead.
        Assert.Equal(openedAtOnce, recorded.OpenSeed is not null);
        Assert.Equal(plan.Jumps, recorded.End.Jumps);
        Assert.Equal(AttemptResult.Completed, recorded.End.Outcome);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ReplayRunner.Run(file, headless: true, dev: false, content, stdout, stderr);
        Assert.True(code == 0, stdout + "\n" + stderr);
        Assert.Contains($"{plan.Jumps} jumps, completed", stdout.ToString());
        Assert.Contains("the replay ends as recorded", stdout.ToString());
    }

    [Fact]
    public void EachAttempt_GetsItsOwnFile_AndOnlyTheNewestAreKept()
    {
        var content = Shipped();
        var (host, _, recorder) = Game(content);
        using (host)
        {
            // Two attempts more than are kept, so the limit has to take effect. Requesting the
            // level again ends the attempt before it.
            for (int attempt = 0; attempt < ReplayRecorder.Keep + 2; attempt++)
            {
                host.Scenes.RequestLoad(content.Project.BuildList[1], LoadSceneMode.Single);
                host.StepFrames(3);
            }
            recorder.Dispose();
        }
        var files = Directory.GetFiles(Path.Combine(_dir, ReplayRecorder.FolderName));
        Assert.Equal(ReplayRecorder.Keep, files.Length);
        // Three steps per request must give three frames per file. If the frame in which the level
        // changes were counted for both attempts or for neither, some file would hold a different
        // number.
        Assert.All(files, f => Assert.Equal(3, ReplayFile.Read(f).Frames.Length));
    }

    [Fact]
    public void AFullDisk_CostsTheReplayAndAWarning_NeverTheGame()
    {
        var content = Shipped();
        var log = new CapturingLogSink();
        using var host = new GameHost(new GameHostOptions { Content = content, ComponentAssemblies = Launcher.GameAssemblies, DataDirectory = _dir, Input = new ScriptedInput(), LogSinks = [log] });
        // Every stream the recorder opens for writing now throws on write, while the rest of the
        // host works as usual.
        var recorder = new ReplayRecorder(host, _dir) { OpenWrite = _ => new FullDisk() };
        host.Scenes.RequestLoad(content.Project.BuildList[1], LoadSceneMode.Single);
        host.StepFrames(5);
        host.Scenes.RequestLoad(content.Project.BuildList[1], LoadSceneMode.Single);
        host.StepFrames(5); // the first attempt ends inside this frame's scene stage
        recorder.Dispose();
        // Both runs of five steps finished, so the failed save did not interrupt a frame.
        Assert.Equal(10, host.Time.FrameCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not saved") && e.Message.Contains("No space left"));
        // GetFiles throws if the folder is missing, so this expects the folder to exist and to
        // hold no partly written file.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, ReplayRecorder.FolderName)));
    }

    [Fact]
    public void RecordingASteadyFrame_AllocatesNothing()
    {
        var content = Shipped();
        var (host, _, recorder) = Game(content);
        using (host)
        {
            host.Scenes.RequestLoad(content.Project.BuildList[1], LoadSceneMode.Single);
            // Opens the level, so that an attempt is being recorded before frames are handed to
            // the recorder directly.
            host.StepFrames(3);
            var frame = new InputFrame { PointerHeld = true, PointerPosition = new Vector2(10, 20) };
            frame.KeysHeld[(int)Key.Up] = true;
            // One call ahead of the measurement keeps any first-call cost, and the change to this
            // input, out of the measured windows.
            recorder.OnPolled(frame);
            // Three windows of 2,000 frames still fit the chunks allocated ahead.
            Assert.Equal(0, SteadyAllocation.Bytes(() =>
            {
                for (int i = 0; i < 2000; i++) recorder.OnPolled(frame);
            }));
            recorder.Dispose();
        }
    }

    /// <summary>
    /// Cases starting with Good append their own frames array and the closing brace. Cases starting
    /// with Clock add the missing timeScale, close the clock object and go on with Rest. The value
    /// 1e39 is valid JSON but lies beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{ "format": "other" }""", "'format' is not")]
    [InlineData("""{ "format": "emberhop-replay", "version": 9 }""", "version 9 is not supported")]
    [InlineData("""{ "format": "emberhop-replay", "version": 1, "scene": "Level1", "clock": { "time": 0 } }""", "clock.realTime: missing")]
    [InlineData(Good + """[ { "dt": "fast", "f": 320, "p": [0, 0], "sz": [540, 960], "seed": 1 } ] }""", "frame 0, field 'dt': expected a number")]
    [InlineData(Good + """[ { "dt": 0.01, "f": 64, "p": [0, 0], "sz": [540, 960] } ] }""", "the first frame must carry the seed")]
    [InlineData(Good + """[ { "dt": 0.01, "f": 320, "p": [0, 0], "sz": [540, 960], "seed": 1 }, { "dt": 0.01, "f": 64, "p": [0, 0], "kh": ["Warp"] } ] }""", "frame 1, field 'kh': 'Warp' is not a key name")]
    [InlineData(Good + """[ { "dt": 0.01, "f": 320, "p": [0, 0], "seed": 1 } ] }""", "the first frame must give the window size")]
    [InlineData(Clock + """ "timeScale": 1e39 }""" + Rest, "clock.timeScale: expected a number from 0")]
    [InlineData(Clock + """ "timeScale": -1 }""" + Rest, "clock.timeScale: expected a number from 0")]
    public void ABrokenReplayFile_IsRefused_NamingTheFileAndThePlace(string text, string expected)
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<FormatException>(() => ReplayFile.Read(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(expected, e.Message);

        // The same file goes through the runner, which must turn the exception into exit code 2
        // and put the message on the error writer instead of throwing.
        var stderr = new StringWriter();
        Assert.Equal(2, ReplayRunner.Run(path, headless: true, dev: false, Shipped(), new StringWriter(), stderr));
        Assert.Contains(expected, stderr.ToString());
    }

    /// <summary>
    /// Stops right after the "frames" key, so it is valid JSON only once a case adds the array and
    /// the last brace.
    /// </summary>
    private const string Good = """
        { "format": "emberhop-replay", "version": 1, "scene": "Level1",
          "clock": { "time": 0, "realTime": 0, "frameCount": 1, "deltaTime": 0.01, "unscaledDeltaTime": 0.01, "timeScale": 1, "fixedDeltaTime": 0.02, "fixedAccumulator": 0 },
          "preferences": null, "end": { "jumps": 0, "outcome": "unfinished", "position": [0, 0, 0] }, "frames":
        """;

    /// <summary>
    /// Leaves the clock object open after a comma, with timeScale as the one entry still to come.
    /// </summary>
    private const string Clock = """
        { "format": "emberhop-replay", "version": 1, "scene": "Level1",
          "clock": { "time": 0, "realTime": 0, "frameCount": 1, "deltaTime": 0.01, "unscaledDeltaTime": 0.01, "fixedDeltaTime": 0.02, "fixedAccumulator": 0,
        """;

    /// <summary>
    /// Continues after the closed clock object and brings a complete first frame, with window size
    /// and seed, so that timeScale is the only thing left to refuse.
    /// </summary>
    private const string Rest = """
        , "preferences": null, "end": { "jumps": 0, "outcome": "unfinished", "position": [0, 0, 0] },
          "frames": [ { "dt": 0.01, "f": 320, "p": [0, 0], "sz": [540, 960], "seed": 1 } ] }
        """;

    /// <summary>
    /// Both the array and the span overload throw, since a writer may call either one.
    /// </summary>
    private sealed class FullDisk : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
