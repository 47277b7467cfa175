using System.Text.Json;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Game.Tests.Analytics;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>
/// The shipped game from its first scene: the loading scene opens the stored level, the shared assets
/// outlive the scenes, and what is stored is on disk at each change, so a restart picks it up.
/// </summary>
[Collection(AnalyticsStatics.Name)]
public sealed class StartUpFlowTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("emberhop-startup-").FullName;

    public StartUpFlowTests() => AnalyticsInitializer.Initialized = false;

    public void Dispose()
    {
        AnalyticsInitializer.Initialized = false;
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    private HeadlessHost Launch()
    {
        var h = new HeadlessHost(Emberhop.Testing.ShippedContent.Load(), dataDirectory: _dataDir);
        h.Host.MakeCurrent();
        h.Host.LoadFirstScene();
        // The loading scene opens in the first frame and asks for the level, which opens in the next.
        h.Step();
        Assert.Equal(0, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
        h.Step();
        Assert.NotEqual(0, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
        h.Step();
        return h;
    }

    /// <summary>The level as the preference file on disk holds it, read without the store.</summary>
    private int LevelOnDisk()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dataDir, "preferences.json")));
        return doc.RootElement.GetProperty("entries").GetProperty("Level").GetProperty("value").GetInt32();
    }

    private static IEnumerable<T> All<T>(HeadlessHost h) where T : Component
    {
        foreach (var scene in h.Host.Scenes.OpenScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive: true))
                    yield return c;
    }

    [Fact]
    public void TheFirstSceneOpensTheStoredLevel_WhoseNumberIsOneAssetSharedByEveryReader_AndARestartResumesIt()
    {
        int levelScenes = ShippedContent().Project.BuildList.Count - 1;
        int stored = levelScenes + 2; // past the last level: the rotation starts again at the first
        using (var first = new HeadlessHost(Emberhop.Testing.ShippedContent.Load(), dataDirectory: _dataDir))
            first.Host.Preferences.SetInt("Level", stored);

        var h = Launch();
        try
        {
            Assert.Equal(3, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
            Assert.DoesNotContain(h.Host.Scenes.OpenScenes, s => s.BuildIndex == 0);
            var level = h.Host.Assets.Get<IntVariable>("Level")!;
            Assert.Equal(stored, level.Value);
            Assert.True(level.KeepLoaded);

            // One asset between the writers and the readers of the level number.
            var player = Assert.Single(All<Player>(h));
            Assert.Same(level, player._level);
            Assert.Same(level, Assert.Single(All<EndLevelTrigger>(h))._level);
            Assert.NotEmpty(All<LevelManager>(h));
            Assert.All(All<LevelManager>(h), m => Assert.Same(level, m._level));
            Assert.Same(level, Assert.Single(All<AnalyticsEventListener>(h))._level);

            // A value that is neither stored nor reset also survives the change of scene.
            var max = h.Host.Assets.Get<FloatVariable>("PlayerMaxHealth")!;
            max.Value = 7f;

            h.Input.Tap(Key.N);
            h.Step();
            Assert.Equal(stored + 1, LevelOnDisk()); // written at the change, not at a shutdown
            Assert.Equal(3, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
            h.Step();
            Assert.Equal(4, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
            Assert.Same(level, h.Host.Assets.Get<IntVariable>("Level"));
            Assert.Same(max, h.Host.Assets.Get<FloatVariable>("PlayerMaxHealth"));
            Assert.Equal(7f, max.Value);
            Assert.Equal(7f, h.Host.Assets.Get<FloatVariable>("PlayerHealth")!.Value);
        }
        finally
        {
            h.Dispose();
        }

        // A new start reads the stored level; the unstored value is back to its authored one.
        using var again = Launch();
        Assert.Equal(4, again.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
        Assert.Equal(stored + 1, again.Host.Assets.Get<IntVariable>("Level")!.Value);
        Assert.Equal(10f, again.Host.Assets.Get<FloatVariable>("PlayerMaxHealth")!.Value);
    }

    [Fact]
    public void AFirstStart_OpensTheFirstLevel_WithoutAnErrorOrAWarning()
    {
        using var h = Launch();
        Assert.Equal(1, h.Host.Scenes.ActiveSceneOrNull!.BuildIndex);
        Assert.Equal(0, h.Host.Assets.Get<IntVariable>("Level")!.Value);
        h.StepSeconds(1f);
        Assert.Empty(h.Log.At(LogLevel.Error));
        Assert.Empty(h.Log.At(LogLevel.Warning));
    }

    private static ContentSet ShippedContent() => Emberhop.Testing.ShippedContent.Load();
}
