/*
 * Tests loading, unloading and persistence of scenes through the static SceneManager. The tests
 * share a small project of three scenes, and some of those scenes hold a Probe that journals its
 * hooks. Requests made through SceneManager wait until the next frame, so the tests check the open
 * scenes both before and after a step. The host's own LoadScene helper returns with the scene
 * already open, so no step follows it.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The build list fixes the indexes: Boot is 0, One is 1 and Two is 2.
    /// </summary>
    private static HeadlessHost Host() => HeadlessHost.WithContent(new Dictionary<string, string>
    {
        ["project.json"] = """{ "buildList": ["Boot", "One", "Two"] }""",
        ["scenes/Boot.json"] = """{ "objects": [ { "id": "boot", "components": [ { "type": "Probe" } ] } ] }""",
        ["scenes/One.json"] = """{ "objects": [ { "id": "one", "components": [ { "type": "Probe" } ] } ] }""",
        ["scenes/Two.json"] = """{ "objects": [ { "id": "two" } ] }""",
    });

    /// <summary>
    /// Names the open scenes in SceneManager's order. It reads static state, so a host has to be
    /// running.
    /// </summary>
    private static string[] Open() => Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name).ToArray();

    [Fact]
    public void LoadByIndexAndName_IsCarriedOutAtTheStartOfTheNextFrame_AndStartsInThatFrame()
    {
        using var h = Host();
        h.Host.LoadFirstScene();
        // LoadFirstScene has made a request and nothing more; index 0, Boot, opens in the step
        // below.
        Assert.Empty(Open());
        h.Step();
        Assert.Equal(["Boot"], Open());
        var boot = SceneManager.GetActiveScene().Find("boot")!.GetComponent<Probe>()!;
        Assert.Contains("boot.Start", boot.Journal);
        Assert.Contains("boot.Update", boot.Journal);
        SceneManager.LoadScene("One");
        Assert.Equal(["Boot"], Open());
        h.Step();
        Assert.Equal(["One"], Open());
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        // The journal stays readable after the probe is destroyed. FixedUpdate entries are
        // filtered out and Distinct folds repeats, so this pins the order of the hooks and not how
        // often each one ran.
        Assert.Equal(["boot.Create", "boot.Enable", "boot.Start", "boot.Update", "boot.LateUpdate", "boot.Disable", "boot.Destroy"],
            boot.Journal.Where(j => !j.EndsWith("FixedUpdate")).Distinct());
    }

    [Fact]
    public void AdditiveLoads_KeepTheOthers_AndUnloadRemovesOne()
    {
        using var h = Host();
        h.LoadScene("One");
        SceneManager.LoadScene(2, LoadSceneMode.Additive);
        h.Step();
        Assert.Equal(["One", "Two"], Open());
        Assert.Equal([1, 2], new[] { SceneManager.GetSceneAt(0).BuildIndex, SceneManager.GetSceneAt(1).BuildIndex });
        // An additive load leaves the active scene as it was.
        Assert.Equal("One", SceneManager.GetActiveScene().Name);
        SceneManager.UnloadScene("One");
        Assert.Equal(["One", "Two"], Open());
        h.Step();
        Assert.Equal(["Two"], Open());
        // The active scene was the one unloaded, so the remaining scene takes its place.
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void PersistedObjects_SurviveSingleLoads()
    {
        using var h = Host();
        h.LoadScene("One");
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        // The child is not passed in; it survives because it hangs below the keeper.
        SceneManager.PersistAcrossScenes(keeper);
        var lost = SceneManager.GetActiveScene().Find("one")!;
        h.LoadScene("Two");
        Assert.True(keeper.IsAlive());
        Assert.True(child.IsAlive());
        Assert.False(lost.IsAlive());
        // The persisted objects do not show up as an open scene of their own.
        Assert.Equal(["Two"], Open());
    }

    /// <summary>
    /// The valid indexes are 0 to 2, so 7 lies above the range and -1 below it. Neither request may
    /// throw, and both must be logged by the end of the next frame.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void LoadingAnIndexOutsideTheBuildList_LogsAnError(int index)
    {
        using var h = Host();
        SceneManager.LoadScene(index);
        h.Step();
        Assert.Contains($"build index {index}", h.Log.At(LogLevel.Error).Single().Message);
    }
}
