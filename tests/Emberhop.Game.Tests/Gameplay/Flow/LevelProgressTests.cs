/*
 * Plays the shipped levels from scene load to end panel and compares four views of the current
 * level: the Level asset, the stored preference, the number on the HUD and the written reports.
 * The asset, the store and the reports count from 0 while the HUD counts from 1. Tests set the
 * stored level first, then load a scene by name and step the host, since components take up the
 * level while the scene runs. Winning moves the asset and the store on by one; dying leaves both
 * as they were.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Analytics;
using Emberhop.Game.Tests.Architecture.Bindings;
using Emberhop.Testing;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped levels with the shipped build list: which level is played, and what is stored.</summary>
[Collection(AnalyticsStatics.Name)]
public sealed class LevelProgressTests : IDisposable
{
    private readonly HeadlessHost _h = BindingFixture.ShippedContent();

    /// <summary>
    /// The flag is static and outlives a test, so it is cleared here before a scene is loaded and
    /// again in Dispose.
    /// </summary>
    public LevelProgressTests() => AnalyticsInitializer.Initialized = false;

    public void Dispose()
    {
        _h.Dispose();
        AnalyticsInitializer.Initialized = false;
    }

    private IntVariable Level => _h.Host.Assets.Get<IntVariable>("Level")!;
    /// <summary>
    /// The default of -1 tells a missing entry from a stored level 0.
    /// </summary>
    private int StoredLevel => _h.Host.Preferences.GetInt("Level", -1);
    private Scene Active => _h.Host.Scenes.ActiveSceneOrNull!;
    private string Hud => Active.Find("Level Label/Badge/Number")!.GetComponent<Label>()!.Text;
    private SceneObject Panel(string name) => Active.Find("EndPanels/" + name)!;

    /// <summary>The reports written so far, as (event, level, completed).</summary>
    private List<(string Event, string Level, bool? Completed)> Reports() => ReportLines.Read(_h.DataDirectory);

    public static TheoryData<string, int> LevelScenes()
    {
        var data = new TheoryData<string, int>();
        var build = ShippedContent.Load().Project.BuildList;
        // Starts at 1 because entry 0 is the loading scene, not a level.
        for (int i = 1; i < build.Count; i++) data.Add(build[i], i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void ALevelOpenedByName_IsTheLevelTheHudTheReportAndKeyNGoOnFrom_WithoutTouchingTheStore(string scene, int buildIndex)
    {
        // The scene at index 1 belongs to level 0, so 1 is stored for it; for the others 0 is
        // stored, which would open index 1. The opened scene must win over the stored value.
        int stored = buildIndex == 1 ? 1 : 0; // a stored level that opens some other scene
        _h.Host.Preferences.SetInt("Level", stored);
        _h.LoadScene(scene);
        _h.StepFrames(2);

        Assert.Equal(buildIndex - 1, Level.Value);
        Assert.Equal(buildIndex.ToString(), Hud);
        Assert.Equal(("game_started", (buildIndex - 1).ToString()), (Reports()[0].Event, Reports()[0].Level));
        Assert.Equal(stored, StoredLevel);

        _h.Input.Tap(Key.N);
        _h.StepFrames(2);
        // After the last level scene the index goes back to 1, but the level number itself keeps
        // rising, as the last assertion shows.
        int next = buildIndex == SceneManager.SceneCountInBuildSettings - 1 ? 1 : buildIndex + 1;
        Assert.Equal(next, Active.BuildIndex);
        Assert.Equal(buildIndex, Level.Value);
    }

    [Fact]
    public void CompletingALevel_StoresTheNextOne_AfterReportingTheOnePlayed_AndNextOnlyOpensIt()
    {
        _h.Host.Preferences.SetInt("Level", 1);
        _h.LoadScene("Level2");
        _h.StepFrames(5);
        var player = EngineObject.FindObjectOfType<Player>()!;
        player.Transform.Position = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        // Covers the goal's one-second wait with time to spare for the panel.
        _h.StepSeconds(1.5f);

        Assert.True(Panel("Complete").ActiveSelf);
        Assert.Equal(2, Level.Value);
        Assert.Equal(2, StoredLevel); // closing the game here reopens at the next level
        Assert.Contains(("game_finished", "1", (bool?)true), Reports());
        Assert.Equal("2", Hud); // still the level just played

        Panel("Complete/Card/NextButton").GetComponent<Button>()!.Click();
        // The level was already counted at the goal; counting again on the click would skip a
        // level.
        Assert.Equal(2, Level.Value);
        _h.StepFrames(2);
        Assert.Equal("Level3", Active.Name);
        Assert.Equal("3", Hud);
    }

    [Fact]
    public void ADeathDuringTheGoalsWait_CountsNothing_AndRetryReplaysTheSameLevel()
    {
        _h.Host.Preferences.SetInt("Level", 1);
        _h.LoadScene("Level2");
        _h.StepFrames(5);
        var player = EngineObject.FindObjectOfType<Player>()!;
        player.Transform.Position = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        _h.StepSeconds(0.5f);
        // Falls inside the goal's wait, so the level is lost before the goal completes it.
        _h.Host.Assets.Get<FloatVariable>("PlayerHealth")!.Value = 0f;
        _h.StepSeconds(4f); // the death's slow motion stretches the rest of the wait

        Assert.True(Panel("Failed").ActiveSelf);
        Assert.Contains(("game_finished", "1", (bool?)true), Reports()); // the goal's own sequence still runs
        // The true report alone does not count as a win: the level stays 1 in the asset and the
        // store, so retry opens Level2 again.
        Assert.Equal(1, Level.Value);
        Assert.Equal(1, StoredLevel);

        Panel("Failed/Card/RetryButton").GetComponent<Button>()!.Click();
        _h.StepFrames(2);
        Assert.Equal("Level2", Active.Name);
        Assert.Equal("2", Hud);
    }
}
