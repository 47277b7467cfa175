/*
 * Checks how a level number chooses the scene to open, and what makes LevelManager open one: a
 * direct LoadLevel call, the loading screen or the N key. Each test that opens scenes builds a
 * FlowFixture, whose build list holds a loading scene at index 0 and four level scenes after it. A
 * load request shows in the active scene after the host has been stepped, so the assertions follow
 * a step.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Flow;

public class LevelManagerTests
{
    /// <summary>
    /// With four level scenes the index is the level modulo 4, plus 1 for the loading scene: level
    /// 5 gives 1 + 1 = 2, which is L2.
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
    /// The modulus is the scene count less the loading scene, and the remainder is kept
    /// non-negative: -5 with 5 scenes gives 3, so index 4. With one scene or none there is nothing
    /// to rotate through and the result is -1.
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
        using var f = new FlowFixture(new() { ["project.json"] = """{"buildList": ["Loading"]}""" });
        var manager = f.Spawn<LevelManager>("Manager", m => m._level = f.Level);
        manager.LoadLevel();
        f.H.Step();
        Assert.Contains(f.H.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("at least one level scene"));
        // A scene change would have destroyed the manager along with its scene, so its survival
        // shows that nothing was loaded.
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
        // Level 6 leaves remainder 2 over four levels, so build index 3, L3, is expected.
        f.H.Host.Preferences.SetInt("Level", 6);
        f.H.LoadScene("Loading");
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
        // Level 0 maps to L1, so ending in L3 can come just from a reload; the new scene instance
        // and the dead manager confirm it.
        f.Level.Value = 0;
        manager.LoadLevel();
        f.H.Step();
        Assert.Equal("L3", f.Active.Name);
        Assert.NotSame(first, f.Active);
        Assert.False(manager.IsAlive());
    }
}
