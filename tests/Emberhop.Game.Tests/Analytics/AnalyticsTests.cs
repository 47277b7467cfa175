/*
 * Checks the analytics path from the readiness flag, through the listener that subscribes to the
 * event bus, to the events written to a file as lines of JSON. Tests make the service ready,
 * either by starting it or by setting the flag, and step a frame so that the listener subscribes.
 * They then dispatch events and read the log or the file. The flag is static, so the class resets
 * it around each test and runs in a collection without parallel tests.
 */
using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Services;

namespace Emberhop.Game.Tests.Analytics;

/// <summary>
/// Tests that run at the same time would see each other's changes to the static flag, so this
/// collection is kept out of parallel runs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsStatics
{
    /// <summary>Tests that touch the process-wide readiness flag.</summary>
    public const string Name = "Analytics readiness flag";
}

[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and both variables
    /// start fresh every time.
    /// </summary>
    private readonly HeadlessHost _h = new();
    private readonly IntVariable _level = IntVariable.CreateInstance("Level", 4);
    private readonly FloatVariable _health = FloatVariable.CreateInstance("CurrentHealth", 1f);

    public AnalyticsTests() => AnalyticsInitializer.Initialized = false;

    public void Dispose()
    {
        // The host shuts down first, so a flag set while it was running is cleared afterwards and
        // does not reach the next test.
        _h.Dispose();
        AnalyticsInitializer.Initialized = false;
    }

    private AnalyticsEventListener Listener()
    {
        var o = new SceneObject("Analytics");
        // The object stays inactive until both variables are assigned, so the component is only
        // activated once it has what it reads.
        o.SetActive(false);
        var l = o.AddComponent<AnalyticsEventListener>();
        l._level = _level;
        l._currentHealth = _health;
        o.SetActive(true);
        return l;
    }

    private void StartService()
    {
        AnalyticsInitializer.StartService();
        // Waits in real time, up to ten seconds, because the service becomes ready on its own
        // thread and not through frames.
        Assert.True(_h.Host.GetSystem<AnalyticsSystem>().WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.True(AnalyticsInitializer.Initialized);
    }

    /// <summary>
    /// Reads the event file back, one JSON object per line, in the order written. Parameter values
    /// become strings, so a number 4 compares as "4". No file means nothing was sent and gives an
    /// empty list.
    /// </summary>
    private List<(string Event, Dictionary<string, string> Params)> SentEvents()
    {
        var result = new List<(string, Dictionary<string, string>)>();
        var path = Path.Combine(_h.DataDirectory, AnalyticsSystem.FileName);
        if (!File.Exists(path)) return result;
        // Sharing for read and write lets the file be opened while the running host may still hold
        // it open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            using var doc = JsonDocument.Parse(line);
            var ps = new Dictionary<string, string>();
            if (doc.RootElement.TryGetProperty("parameters", out var p))
                foreach (var kv in p.EnumerateObject()) ps[kv.Name] = kv.Value.ToString();
            result.Add((doc.RootElement.GetProperty("event").GetString()!, ps));
        }
        return result;
    }

    /// <summary>
    /// Counts log entries rather than sent events, so it also works in tests that only set the
    /// flag. The message must match exactly.
    /// </summary>
    private int LevelStartLines() => _h.Log.Entries.Count(e => e.Message == "level_start event sent to the analytics service");

    [Fact]
    public void Listener_WhileTheServiceIsNotReady_NeverSubscribes_AndLevelStartIsDropped()
    {
        Listener();
        _h.StepFrames(30);
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        Assert.Equal(0, _h.Host.GetSystem<EventBusSystem>().SubscriptionCount);
        Assert.Equal(0, LevelStartLines());
    }

    [Fact]
    public void Listener_SubscribesInTheFirstFrameTheServiceIsReady()
    {
        Listener();
        _h.StepFrames(3);
        AnalyticsInitializer.Initialized = true;
        // The flag is set but no frame has run since, so the listener has not subscribed yet and
        // this event is lost.
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        Assert.Equal(0, LevelStartLines());
        _h.Step();
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        Assert.Equal(1, LevelStartLines());
    }

    [Fact]
    public void WaitForInitialization_ResumesARoutineOnTheFirstFrameTheFlagIsTrue()
    {
        var probe = new SceneObject("Probe").AddComponent<WaitProbe>();
        _h.StepFrames(5);
        Assert.Equal(-1, probe.ResumedFrame);
        AnalyticsInitializer.Initialized = true;
        // Read before the step, so the assertion demands the very next frame and not merely a
        // later one.
        int frame = GameTime.FrameCount;
        _h.Step();
        Assert.Equal(frame + 1, probe.ResumedFrame);
    }

    private sealed class WaitProbe : Behaviour
    {
        /// <summary>
        /// -1 means that the routine is still waiting.
        /// </summary>
        public int ResumedFrame = -1;

        protected override void OnCreate() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return AnalyticsInitializer.WaitForInitialization();
            ResumedFrame = GameTime.FrameCount;
        }
    }

    [Fact]
    public void Initializer_StartsTheService_WhichSetsTheFlagFromItsThread()
    {
        new SceneObject("Init").AddComponent<AnalyticsInitializer>();
        // No frame is stepped: adding the component is enough to start the service.
        Assert.True(_h.Host.GetSystem<AnalyticsSystem>().WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.True(AnalyticsInitializer.Initialized);
        Assert.True(_h.Host.Preferences.HasKey(AnalyticsInitializer.USER_ID));
    }

    /// <summary>
    /// Health above zero means success; zero and below mean failure.
    /// </summary>
    [Theory]
    [InlineData(1f, "level_succeeded")]
    [InlineData(0f, "level_failed")]
    [InlineData(-3f, "level_failed")]
    public void LevelEnd_SendsTheOutcomeWithTheLevelAndTheWholeSecondsSinceTheLastStart(float health, string expected)
    {
        StartService();
        var listener = Listener();
        // The listener subscribes during this frame; without it the first start would go unheard.
        _h.Step();
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        // These 5 seconds must not count. Without the restart the duration would be 17.9 s and the
        // result "17".
        _h.StepFrames(50, 0.1f);
        // A second start restarts the measurement.
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        _h.StepFrames(129, 0.1f); // 12.9 s
        _health.Value = health;
        listener.OnLevelEnd();

        var sent = SentEvents();
        Assert.Equal(["level_start", "level_start", expected], sent.Select(e => e.Event));
        Assert.Equal("4", sent[2].Params["level"]);
        // 12.9 s is cut down to whole seconds, not rounded to 13.
        Assert.Equal("12", sent[2].Params["level_duration"]);
        Assert.Equal(_h.Host.Preferences.GetString("UserId"), sent[2].Params["user_id"]);
    }

    [Fact]
    public void LevelEnd_CountsOnlyTheFirstEndAfterAStart()
    {
        StartService();
        var listener = Listener();
        _h.Step();
        listener.OnLevelEnd(); // no start heard: no duration to report
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        _h.StepSeconds(2f);
        _health.Value = 0f;
        listener.OnLevelEnd();
        _h.StepSeconds(1f);
        // The first end used up the start, so this one sends nothing.
        listener.OnLevelEnd();
        Assert.Equal(["level_start", "level_failed"], SentEvents().Select(e => e.Event));
    }

    [Fact]
    public void ADestroyedListener_IsNotCalledAgain()
    {
        AnalyticsInitializer.Initialized = true;
        var listener = Listener();
        _h.Step();
        // Destroyed after it has subscribed. The second listener alone must answer the event, so
        // exactly one line is expected.
        EngineObject.DestroyImmediate(listener.SceneObject);
        Listener();
        _h.Step();
        EventBus.Dispatch(AnalyticsConstants.Events.LevelStart);
        Assert.Equal(1, LevelStartLines());
    }

    [Fact]
    public void UserId_IsCreatedOnce_AsThirtySixCharacterLowerCaseHex_AndKeptAcrossLaunches()
    {
        // Two hosts in turn share this directory, which stands for two launches of the game on the
        // same stored preferences.
        string dir = Directory.CreateTempSubdirectory("emberhop-uid-").FullName;
        try
        {
            string first;
            using (var h = new HeadlessHost(dataDirectory: dir))
            {
                var init = new SceneObject("Init").AddComponent<AnalyticsInitializer>();
                // The id is stored when the component is created, before anyone asks for it.
                Assert.True(h.Host.Preferences.HasKey("UserId"));
                first = init.GetUserId();
                // 32 hex digits in groups of 8, 4, 4, 4 and 12 with four hyphens make 36
                // characters.
                Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), first);
                Assert.Equal(first, init.GetUserId());
                Assert.Equal(first, h.Host.Preferences.GetString("UserId"));
            }
            using (var h = new HeadlessHost(dataDirectory: dir))
            {
                var init = new SceneObject("Init").AddComponent<AnalyticsInitializer>();
                Assert.Equal(first, init.GetUserId());
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // The names the analytics service's reports are keyed by: a rename would split a report in two.
    [Theory]
    [InlineData(AnalyticsConstants.Events.LevelStart, "level_start")]
    [InlineData(AnalyticsConstants.Events.LevelFailed, "level_failed")]
    [InlineData(AnalyticsConstants.Events.LevelSucceeded, "level_succeeded")]
    [InlineData(AnalyticsConstants.Events.UpgradePurchased, "upgrade_purchased")]
    [InlineData(AnalyticsConstants.Events.FeverActivated, "fever_activated")]
    [InlineData(AnalyticsConstants.Events.Revive, "revive")]
    [InlineData(AnalyticsConstants.Params.Level, "level")]
    [InlineData(AnalyticsConstants.Params.UpgradeName, "upgrade_name")]
    [InlineData(AnalyticsConstants.Params.LevelDuration, "level_duration")]
    [InlineData(AnalyticsConstants.Params.Coins, "coins")]
    [InlineData(AnalyticsConstants.Params.CoinMultiplier, "coin_multiplier")]
    [InlineData(AnalyticsInitializer.USER_ID, "UserId")]
    public void Vocabulary_KeepsItsNames(string constant, string name) => Assert.Equal(name, constant);
}
