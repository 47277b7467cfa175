/*
 * Covers the mapping between level numbers and scenes in both directions, the ways LevelManager
 * opens a scene, and the rule for counting a completed level. BuildIndexForLevel turns a level
 * into a build index and LevelForBuildIndex goes back from an open scene to a level, both leaving
 * out the loading scene at index 0. Tests that need scenes or assets spawn their component through
 * a FlowFixture, which sets the fields before activation, and step the host before they look at
 * the active scene.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Gameplay;

public class LevelManagerTests
{
    /// <summary>
    /// Four level scenes repeat without end: level 3 opens index 4, and level 4 starts over at
    /// index 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    public void LoadLevel_MapsTheLevelOntoTheLevelScenes_SkippingTheLoadingScene(int level, int buildIndex)
    {
        using var f = new FlowFixture();
        var manager = f.Spawn<LevelManager>("Manager", m => m._level = f.Level);
        f.Level.Value = level;
        manager.LoadLevel();
        f.H.Step();
        Assert.Equal(buildIndex, f.Active.BuildIndex);
        Assert.Equal(FlowFixture.Levels[buildIndex - 1], f.Active.Name);
    }

    /// <summary>
    /// Plain C# remainders would be negative here: -1 % 4 is -1, yet the expected index is 4, so
    /// the remainder has to be brought into 0 to 3 before 1 is added. The smallest int divides
    /// evenly by 4 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(-4, 5, 1)]
    [InlineData(-5, 5, 4)]
    [InlineData(int.MinValue, 5, 1)]
    [InlineData(7, 2, 1)]
    [InlineData(0, 1, -1)]
    [InlineData(3, 0, -1)]
    public void BuildIndexForLevel_KeepsNegativeLevelsInTheRotation_AndHasNoAnswerWithoutALevelScene(int level, int scenes, int expected) =>
        Assert.Equal(expected, LevelManager.BuildIndexForLevel(level, scenes));

    [Fact]
    public void LoadLevel_WithOnlyTheLoadingSceneInTheBuildList_LogsAnErrorAndStays()
    {
        // Replaces the fixture's whole project file, which leaves no level scene to choose.
        using var f = new FlowFixture(new() { ["project.json"] = """{"buildList": ["Loading"]}""" });
        var manager = f.Spawn<LevelManager>("Manager", m => m._level = f.Level);
        manager.LoadLevel();
        f.H.Step();
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("at least one level scene"));
        Assert.True(manager.IsAlive());
    }

    [Fact]
    public void LoadingScreen_OpensTheStoredLevel_InItsFirstFrame()
    {
        using var f = new FlowFixture(new()
        {
            ["scenes/Loading.json"] = """
                {"objects": [{"name": "Loader", "components": [
                  {"type": "LevelManager", "_level": {"asset": "Level"}, "_isLoadingScreen": true}]}]}
                """,
        });
        f.H.Host.Preferences.SetInt("Level", 6);
        f.H.LoadScene("Loading");
        // The loading scene is active after this step; its manager then needs the next one to
        // bring up the stored level.
        f.H.Step();
        Assert.Equal("Loading", f.Active.Name);
        f.H.Step();
        Assert.Equal("L3", f.Active.Name);
    }

    [Fact]
    public void KeyN_AddsOneToTheLevel_AndOpensItsScene()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L2");
        f.Spawn<LevelManager>("Manager", m => m._level = f.Level);
        f.Level.Value = 1;
        f.H.Input.Tap(Key.N);
        // Level 1 becomes 2, and 2 + 1 is the build index of L3. The second frame lets the
        // requested scene open.
        f.H.StepFrames(2);
        Assert.Equal(2, f.Level.Value);
        Assert.Equal("L3", f.Active.Name);
    }

    [Fact]
    public void ReloadLoadLevel_ReopensTheActiveScene_AndDebugModeReloadsInsteadOfAdvancing()
    {
        using var f = new FlowFixture();
        f.H.LoadScene("L3");
        var first = f.Active;
        var manager = f.Spawn<LevelManager>("Manager", m => { m._level = f.Level; m._isDebug = true; });
        // Outside debug mode this level would open L1, which is how the test tells a reload from a
        // normal load.
        f.Level.Value = 0;
        manager.LoadLevel();
        f.H.Step();
        Assert.Equal("L3", f.Active.Name);
        Assert.NotSame(first, f.Active);
        Assert.False(manager.IsAlive());
    }

    /// <summary>
    /// A round is one pass through the level scenes, and its number is the level divided by their
    /// count, rounded down. Level 5 of four is in round 1, so index 1 gives 1 * 4 + 0 = 4; level -1
    /// is in round -1, so index 1 gives -4. In the last row the largest int leaves remainder 3, and
    /// going back to the round's first level stays within int.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 5, 2)]    // round 0: the level of that scene
    [InlineData(5, 1, 5, 4)]    // round 1 stays in round 1
    [InlineData(6, 3, 5, 6)]    // already maps there
    [InlineData(-1, 1, 5, -4)]  // negative levels keep their round too
    [InlineData(7, 0, 5, 7)]    // the loading scene is no level
    [InlineData(7, -1, 5, 7)]   // nor is a scene outside the build list
    [InlineData(int.MaxValue, 1, 5, int.MaxValue - 3)]
    public void LevelForBuildIndex_NamesTheLevelOfTheOpenScene_InTheStoredLevelsRound(int level, int buildIndex, int scenes, int expected)
    {
        int found = LevelManager.LevelForBuildIndex(level, buildIndex, scenes);
        Assert.Equal(expected, found);
        // Mapping the result back must return the open scene. Index 0 and -1 are left out because
        // they keep the stored level, which belongs to some other scene.
        if (buildIndex >= 1) Assert.Equal(buildIndex, LevelManager.BuildIndexForLevel(found, scenes));
    }

    [Theory]
    [InlineData(1f, true, 1)]  // won: counted once, however often the goal answers
    [InlineData(0f, true, 0)]  // lost first: the goal's answer counts nothing
    [InlineData(1f, false, 0)] // nothing has ended yet
    public void CountCompletedLevel_AddsOneOnlyForALevelWon_AndOnlyOnce(float health, bool ended, int counted)
    {
        using var f = new FlowFixture();
        f.Health.Value = health;
        var outcome = f.Spawn<LevelEndOutcome>("Outcome", o => { o._currentHealth = f.Health; o._level = f.Level; });
        // Called directly, without raising the channel, so the case without it shows that counting
        // depends on an ended level and not on health alone.
        if (ended) outcome.OnLevelEnd();
        outcome.CountCompletedLevel();
        // The goal can answer more than once for the same level; the second call must add nothing.
        // The level starts at 0, so its value equals the count.
        outcome.CountCompletedLevel();
        Assert.Equal(counted, f.Level.Value);
    }
}
