/*
 * Checks that a failure inside a frame does not stop the game: input that throws, a scene that
 * cannot be built and a behaviour that fails in its update. The tests step a host through frames,
 * then look at the open scenes, Probe's journal, the log and the overlay texts. Files supplies a
 * good scene, an empty one and one that cannot be built, while the nested classes supply the
 * exceptions.
 */
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Engine.Tests.Core;

public class FrameGuardTests
{
    private sealed class ThrowingInput : IInputSource
    {
        public void Poll(InputFrame frame) => throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");
    }

    /// <summary>
    /// Broken asks for the component type DirectonalLight, which cannot be resolved, on the second
    /// line of its text. Tests look for scenes/Broken.json:2, so the line break before that object
    /// must stay.
    /// </summary>
    private static Dictionary<string, string> Files() => new()
    {
        ["project.json"] = """{ "buildList": ["Boot", "One", "Broken"] }""",
        ["scenes/Boot.json"] = """{ "objects": [] }""",
        ["scenes/One.json"] = """{ "objects": [ { "id": "one", "components": [ { "type": "Probe" } ] } ] }""",
        ["scenes/Broken.json"] = """
        { "objects": [
            { "id": "sun", "components": [ { "type": "DirectonalLight" } ] }
        ] }
        """,
    };

    [Fact]
    public void AnInputSourceThatThrows_IsLogged_AndTheRestOfTheFrameStillRuns()
    {
        var log = new CapturingLogSink();
        // Built directly and not through HeadlessHost, so that the throwing input source and the
        // log sink can be passed in.
        using var host = new GameHost(new GameHostOptions
        {
            Content = ContentSet.FromMemory(Files()),
            ComponentAssemblies = [typeof(Probe).Assembly],
            Input = new ThrowingInput(),
            LogSinks = [log],
        });
        // The request is carried out within the first step and ahead of that frame's updates,
        // which is why two steps leave two updates in the journal.
        host.Scenes.RequestLoad("One", LoadSceneMode.Single);
        host.Step(1f / 60f);
        host.Step(1f / 60f);

        Assert.Equal(["One"], host.Scenes.OpenScenes.Select(s => s.Name));
        var probe = host.Scenes.OpenScenes[0].Find("one")!.GetComponent<Probe>()!;
        Assert.Equal(2, probe.Journal.Count(j => j == "one.Update"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("ArithmeticException: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneThatCannotBeBuilt_LeavesTheOpenSceneRunning_AndTellsThePlayerWhereTheErrorIs()
    {
        using var h = HeadlessHost.WithContent(Files());
        h.LoadScene("One");
        var probe = SceneManager.GetActiveScene().Find("one")!.GetComponent<Probe>()!;

        // The call itself does not throw for a scene that cannot be built; the failure shows after
        // the step, in the log, in LastLoadFailure and on the overlay.
        SceneManager.LoadScene("Broken");
        h.Step();

        Assert.Equal(["One"], h.Host.Scenes.OpenScenes.Select(s => s.Name));
        Assert.False(probe.IsDestroyed);
        Assert.Contains("one.Update", probe.Journal);
        var failure = h.Host.Scenes.LastLoadFailure!;
        Assert.Equal("Broken", failure.SceneName);
        Assert.Contains("scenes/Broken.json:2", failure.Message);
        Assert.Contains(h.Log.At(LogLevel.Error), e => e.Message.Contains("scenes/Broken.json:2") && e.Message.Contains("Broken"));
        Assert.Contains(h.Overlay.Texts, t => t.Text.Contains("'Broken' could not be opened"));

        // The notice goes away after a while; the game keeps running and can still change scene.
        h.StepSeconds((float)LoadFailureNotice.Seconds + 1);
        Assert.DoesNotContain(h.Overlay.Texts, t => t.Text.Contains("could not be opened"));
        SceneManager.LoadScene("One");
        h.Step();
        // Loading One again builds new objects, so the probe from the first load must be gone
        // although the scene name is the same.
        Assert.True(probe.IsDestroyed);
        Assert.Equal(["One"], h.Host.Scenes.OpenScenes.Select(s => s.Name));
    }

    [Fact]
    public void ALevelThatCannotBeBuilt_FromTheLoadingScene_KeepsItsNoticeUp_AndSaysHowToQuit()
    {
        using var h = HeadlessHost.WithContent(Files());
        h.LoadScene("Boot");
        SceneManager.LoadScene("Broken");
        // The same wait that clears the notice over scene One must leave it up here, where Boot is
        // the open scene.
        h.StepSeconds((float)LoadFailureNotice.Seconds + 1);
        Assert.Equal(["Boot"], h.Host.Scenes.OpenScenes.Select(s => s.Name));
        Assert.Contains(h.Overlay.Texts, t => t.Text.Contains("'Broken' could not be opened"));
        Assert.Contains(h.Overlay.Texts, t => t.Text.Contains("Close the window to quit"));
    }

    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Lets two instances fail with different texts, so their reports can be told apart.
        /// </summary>
        public string Message = "always";
        protected override void OnUpdate() => throw new InvalidOperationException(Message);
    }

    [Fact]
    public void AnExceptionRepeatingEveryFrame_IsLoggedOnceWithItsTrace_ThenAsACountNowAndThen()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = new SceneObject("faulty");
        var faulty = obj.AddComponent<Faulty>();
        var other = new SceneObject("other");
        other.AddComponent<Faulty>().Message = "different";

        h.StepSeconds(25); // 1,500 frames: the first report, then a reminder every 10 s

        var lines = h.Log.At(LogLevel.Error).Where(e => e.Context == faulty).ToList();
        Assert.Contains("   at ", lines[0].Message);
        // The first report plus reminders at about 10 and 20 seconds; the run ends at 25, before a
        // third is due.
        Assert.Equal(3, lines.Count);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("InvalidOperationException: always (repeated ", l.Message));
        Assert.All(lines.Skip(1), l => Assert.DoesNotContain("   at ", l.Message));
        // A line break right after the message marks a full report with its trace, since a
        // reminder goes on with its count there. The second fault therefore got its own first
        // report and was not counted as a repeat of the other.
        Assert.Single(h.Log.At(LogLevel.Error), e => e.Message.StartsWith("InvalidOperationException: different\n", StringComparison.Ordinal));

        // The count not yet reported is written at shutdown: every frame's failure is accounted for.
        h.Host.Dispose();
        // Read again, because disposing the host adds the last count to the log.
        lines = h.Log.At(LogLevel.Error).Where(e => e.Context == faulty).ToList();
        // One for the full report, plus the number taken from each reminder: the text after
        // "repeated " up to the next space, so "(repeated 12 " gives 12.
        int counted = 1 + lines.Skip(1).Sum(l => int.Parse(l.Message.Split("repeated ")[1].Split(' ')[0]));
        // Faulty throws once in each frame from the first one on, so the total must match the
        // frame count.
        Assert.Equal(h.Host.Time.FrameCount, counted);
    }
}
