/*
 * Drives the shipped loading scene, end panels and pause panel through a headless host and checks
 * what opens, fades, reloads or stops time. The constructor adds two scenes that hold just the two
 * panel prefabs and cuts the build list to Loading, TestA and TestB; a few tests open the shipped
 * Level1 or other shipped levels by name instead. A test loads a scene, steps frames, then clicks
 * buttons, taps keys or writes the shared assets the panels react to. Find and Asset lead to scene
 * objects and assets, and the colour helpers at the end serve the label test. The analytics flag
 * is static, so it is cleared around each test.
 */
using Emberhop.Testing;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Analytics;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped loading scene and panel prefabs, in two small level scenes that carry both prefabs.</summary>
[Collection(AnalyticsStatics.Name)]
public sealed class PanelsContentTests : IDisposable
{
    private readonly HeadlessHost _h;

    public PanelsContentTests()
    {
        // xUnit builds a new instance for each test, but this flag is static and would carry over.
        // Left true, it would let the loading scene test pass without the scene having started
        // anything.
        AnalyticsInitializer.Initialized = false;
        var files = ShippedContent.Files();
        const string level = """{"objects": [{"prefab": "EndPanels"}, {"prefab": "PausePanel"}]}""";
        files["scenes/TestA.json"] = level;
        files["scenes/TestB.json"] = level;
        // Whatever levels ship, these tests run on two small ones of their own.
        files["project.json"] = System.Text.RegularExpressions.Regex.Replace(files["project.json"],
            "\"buildList\"\\s*:\\s*\\[[^\\]]*\\]", "\"buildList\": [\"Loading\", \"TestA\", \"TestB\"]");
        // Comes after the edits to the file set, so the host starts with the added scenes and the
        // shortened build list.
        _h = HeadlessHost.WithContent(files);
    }

    public void Dispose()
    {
        // The host goes first and the flag is cleared last, so nothing done during teardown can
        // leave it set for the next test.
        _h.Dispose();
        AnalyticsInitializer.Initialized = false;
    }

    /// <summary>
    /// Returns the first match over the scenes the host lists, not just the active one, so it also
    /// reaches an object whose scene is no longer active. A missing path throws with its name,
    /// which reads better in a failed run than a null reference.
    /// </summary>
    private SceneObject Find(string path)
    {
        foreach (var scene in _h.Host.Scenes.AllScenes())
            if (scene.Find(path) is { } found) return found;
        throw new InvalidOperationException($"no object {path}");
    }

    private T Asset<T>(string name) where T : DataAsset => _h.Host.Assets.Get<T>(name)!;

    /// <summary>
    /// Looked up again at each access, so after a reload it gives the new scene's panel and not a
    /// destroyed one.
    /// </summary>
    private SceneObject Complete => Find("EndPanels/Complete");
    private SceneObject Failed => Find("EndPanels/Failed");

    /// <summary>
    /// Level n sits at build index n + 1, because index 0 is Loading: the stored 1 leads to index
    /// 2, TestB.
    /// </summary>
    [Fact]
    public void LoadingScene_OpensTheStoredLevel_UnderItsSplash_AndStartsAnalytics()
    {
        _h.Host.Preferences.SetInt("Level", 1);
        _h.LoadScene("Loading");
        _h.StepFrames(2);
        Assert.Equal("TestB", _h.Host.Scenes.ActiveSceneOrNull!.Name);
        // TestB is already the active scene here, so this lookup depends on Find searching beyond
        // the active scene.
        var splash = Find("Splash");
        Assert.Equal(1f, splash.GetComponent<OpacityGroup>()!.Opacity);
        _h.StepSeconds(1.1f);
        Assert.False(splash.ActiveSelf);
        // The analytics system gets ready on its own time, not by stepped frames, hence a wait
        // with a limit of ten seconds.
        Assert.True(_h.Host.GetSystem<Emberhop.Engine.Services.AnalyticsSystem>().WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.True(AnalyticsInitializer.Initialized);
    }

    [Fact]
    public void LoadingSplash_TitleHasFadedOut_BeforeTheCoverLetsTheLevelThrough()
    {
        _h.Host.Preferences.SetInt("Level", 0);
        _h.LoadScene("Loading");
        var cover = Find("Splash").GetComponent<OpacityGroup>()!;
        var content = Find("Splash/Content").GetComponent<OpacityGroup>()!;
        // A marker for "not recorded yet". It is below zero so that it can't be mistaken for a
        // measured opacity.
        float titleWhenCoverLifts = -1f;
        for (int i = 0; i < 90 && cover.SceneObject.ActiveSelf; i++)
        {
            _h.StepFrames(1);
            // Records once, in the first frame where the cover is no longer fully opaque. Later
            // frames fail the first condition, so a title that only fades out afterwards still
            // fails the test.
            if (titleWhenCoverLifts < 0f && cover.Opacity < 1f) titleWhenCoverLifts = content.EffectiveOpacity;
        }
        // -1 would mean the cover never began to lift.
        Assert.Equal(0f, titleWhenCoverLifts);
    }

    [Fact]
    public void LevelStart_IsSentWhenTheIntroCoverHasLifted()
    {
        // This test skips the loading scene, which would otherwise set the flag, so it is set by
        // hand before the level opens.
        AnalyticsInitializer.Initialized = true;
        _h.LoadScene("TestA");
        var intro = Find("EndPanels/Intro");
        _h.StepSeconds(0.3f);
        Assert.True(intro.ActiveSelf);
        Assert.DoesNotContain(_h.Log.Entries, e => e.Message.StartsWith("level_start", StringComparison.Ordinal));
        // The two steps bracket the moment: at 0.3 s the cover is up and nothing is logged, by 0.6
        // s it is gone and the event is logged exactly once.
        _h.StepSeconds(0.3f);
        Assert.False(intro.ActiveSelf);
        Assert.Single(_h.Log.Entries, e => e.Message == "level_start event sent to the analytics service");
    }

    [Fact]
    public void Success_OpensOnlyLevelComplete_FadingIn_AndNextOpensTheFollowingLevel()
    {
        _h.LoadScene("TestA");
        _h.Step();
        // The same channel announces success and failure, and health decides which panel answers.
        // Health and level must therefore be set before the event is raised.
        Asset<FloatVariable>("PlayerHealth").Value = 1f;
        Asset<IntVariable>("Level").Value = 0;
        Asset<EventNoParam>("LevelCompleted").Raise();
        Assert.True(Complete.ActiveSelf);
        Assert.False(Failed.ActiveSelf);
        var group = Complete.GetComponent<OpacityGroup>()!;
        // No frame has run since the event, so the panel is activated inside Raise itself and its
        // fade starts from zero.
        Assert.Equal(0f, group.Opacity);
        _h.StepSeconds(0.5f);
        Assert.Equal(1f, group.Opacity);

        // The goal's responses count the level; NEXT only opens the one now stored.
        Find("EndPanels").GetComponent<LevelEndOutcome>()!.CountCompletedLevel();
        // The count goes from 0 to 1 in the asset and in the stored preferences. The small scene
        // has no goal to trigger this, which is why the method is called directly.
        Assert.Equal(1, Asset<IntVariable>("Level").Value);
        Assert.Equal(1, _h.Host.Preferences.GetInt("Level", 0));
        Find("EndPanels/Complete/Card/NextButton").GetComponent<Button>()!.Click();
        Assert.Equal(1, Asset<IntVariable>("Level").Value);
        // The click only requests the scene; the change shows after the next step. Level 1 maps to
        // build index 2, so TestB opens.
        _h.Step();
        Assert.Equal("TestB", _h.Host.Scenes.ActiveSceneOrNull!.Name);
    }

    [Fact]
    public void Failure_OpensOnlyLevelFailed_EvenWhenTheGoalCompletesAfterwards_AndRetryReloads()
    {
        _h.LoadScene("TestA");
        // Kept for comparison by reference, since a reloaded TestA has the same name as the old
        // one.
        var scene = _h.Host.Scenes.ActiveSceneOrNull;
        _h.Step();
        Asset<IntVariable>("Level").Value = 0;
        Asset<FloatVariable>("PlayerHealth").Value = 0f;
        var levelEnd = Asset<EventNoParam>("LevelCompleted");
        levelEnd.Raise();
        _h.StepSeconds(1f);
        // Raised a second time, with the failure panel already up, to prove that a late goal can't
        // open the other panel beside it.
        levelEnd.Raise();
        Assert.True(Failed.ActiveSelf);
        Assert.False(Complete.ActiveSelf);

        Find("EndPanels/Failed/Card/RetryButton").GetComponent<Button>()!.Click();
        _h.Step();
        Assert.Equal("TestA", _h.Host.Scenes.ActiveSceneOrNull!.Name);
        Assert.NotSame(scene, _h.Host.Scenes.ActiveSceneOrNull);
        Assert.Equal(0, Asset<IntVariable>("Level").Value);
    }

    [Fact]
    public void PauseButtonAndEsc_OpenThePanelAndFreezeTime_ResumeAndEscCloseIt_RestartReloads()
    {
        _h.LoadScene("TestA");
        _h.Step();
        var panel = Find("PausePanel/Panel");
        Find("PausePanel/PauseButton").GetComponent<Button>()!.Click();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        // Stepping still advances real time while the time scale is 0, which is what the fade has
        // to run on.
        _h.StepSeconds(0.5f);
        Assert.Equal(1f, panel.GetComponent<OpacityGroup>()!.Opacity); // fades in on real time while paused

        Find("PausePanel/Panel/Card/ResumeButton").GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);

        // A tapped key is read during a frame, so it needs a step before the assertion, whereas
        // the button clicks above take effect at once.
        _h.Input.Tap(Key.Escape);
        _h.Step();
        Assert.True(panel.ActiveSelf);
        _h.StepSeconds(0.5f);
        Assert.Equal(1f, panel.GetComponent<OpacityGroup>()!.Opacity); // a second opening fades in again, not out
        _h.Input.Tap(Key.Escape);
        _h.Step();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);

        // Opens the panel once more so that Restart is pressed with time stopped; the new scene
        // must still begin at a scale of 1.
        _h.Input.Tap(Key.Escape);
        _h.Step();
        var scene = _h.Host.Scenes.ActiveSceneOrNull;
        Find("PausePanel/Panel/Card/RestartButton").GetComponent<Button>()!.Click();
        _h.Step();
        Assert.NotSame(scene, _h.Host.Scenes.ActiveSceneOrNull);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShippedLevel_TheGoalOpensLevelComplete_AndTheWaterOpensLevelFailed(bool succeeded)
    {
        _h.LoadScene("Level1");
        _h.StepFrames(5);
        var player = EngineObject.FindObjectOfType<Player>()!;
        var goal = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        // Into the goal, or into the open water far beside the course.
        player.Transform.Position = succeeded ? goal : new System.Numerics.Vector3(goal.X + 40, -0.6f, goal.Z / 2);
        // Long enough for either ending: completion follows the goal after about a second, and the
        // failure panel opens within the same span.
        _h.StepSeconds(1.5f);
        Assert.Equal(succeeded, Complete.ActiveSelf);
        Assert.Equal(!succeeded, Failed.ActiveSelf);
    }

    [Fact]
    public void DeathInTheWater_TheSplashPlaysInTheOpen_BeforeTheFailurePanelFadesIn()
    {
        _h.LoadScene("Level1");
        _h.StepFrames(5);
        var player = EngineObject.FindObjectOfType<Player>()!;
        var goal = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        // Starts above the water, unlike the test before it, so the character falls in and the
        // splash is set off by the contact.
        player.Transform.Position = new System.Numerics.Vector3(goal.X + 40, 1.5f, goal.Z / 2);
        var panel = Failed.GetComponent<OpacityGroup>()!;
        Talmet.Pooling.PooledEffect? splash = null;
        float shownAt = -1f, splashSeenFor = 0f, t = 0f;
        for (int i = 0; i < 600 && shownAt < 0f; i++)
        {
            _h.StepFrames(1);
            t += GameTime.UnscaledDeltaTime;
            // Once an effect is found it is kept, so the frames that follow measure that one
            // splash.
            splash ??= FindPlaying();
            // Adds up the real time in which the splash plays while the failure panel is active
            // but still fully transparent. Frames before the panel is activated don't count.
            if (splash is { IsPlaying: true } && panel.SceneObject.ActiveSelf && panel.Opacity == 0f) splashSeenFor += GameTime.UnscaledDeltaTime;
            if (Failed.ActiveSelf && panel.Opacity >= 1f) shownAt = t;
        }
        Assert.NotNull(splash);
        Assert.True(splashSeenFor >= 0.5f, $"the splash had {splashSeenFor:0.00} s in the open");
        // The death brings slow motion, so the panel is judged in real seconds.
        Assert.InRange(shownAt, 1f, 4f);

        static Talmet.Pooling.PooledEffect? FindPlaying()
        {
            foreach (var e in EngineObject.FindObjectsOfType<Talmet.Pooling.PooledEffect>())
                if (e.IsPlaying && e.SceneObject.Name.StartsWith("Water Splash", StringComparison.Ordinal)) return e;
            return null;
        }
    }

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        var build = ShippedContent.Load().Project.BuildList;
        // Starts at 1 because index 0 is the loading scene, which has no pause or end panels. The
        // list is read from the shipped project, not from the build list the constructor writes.
        for (int i = 1; i < build.Count; i++) data.Add(build[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void ShippedLevel_HasOnePausePanel_ThatEscOpens_AndOneSetOfEndPanels(string level)
    {
        _h.LoadScene(level);
        _h.StepFrames(2);
        var toggles = EngineObject.FindObjectsOfType<PauseToggle>();
        Assert.Single(toggles);
        Assert.Single(EngineObject.FindObjectsOfType<LevelEndOutcome>());

        _h.Input.Tap(Key.Escape);
        _h.Step();
        Assert.True(toggles[0].IsOpen);
        Assert.Equal(0f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData("TestA", "EndPanels/Complete")]
    [InlineData("TestA", "EndPanels/Failed")]
    [InlineData("TestA", "PausePanel/Panel")]
    [InlineData("Loading", "Splash")]
    [InlineData("Level1", "DragHint")]
    public void EveryLabel_HasAContrastOfAtLeast4_5_AgainstWhatIsBehindIt_AndFitsItsBox(string sceneName, string path)
    {
        _h.LoadScene(sceneName);
        var top = Find(path);
        // The panels start closed, so the object is forced active to be measured as the player
        // would see it.
        top.SetActive(true);
        var labels = top.GetComponentsInChildren<Label>(includeInactive: true);
        // Without this, a wrong path or a prefab without labels would pass by looping over
        // nothing.
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var behind = Behind(label.Transform) ?? throw new InvalidOperationException($"nothing opaque behind '{label.Name}'");
            double ratio = Contrast(label.Color, behind);
            Assert.True(ratio >= 4.5, $"'{label.Text}' has a contrast of {ratio:0.00}");
            Assert.True(label.FontSize >= 20, $"'{label.Text}' is too small to read");
            var box = label.RectTransform.Rect;
            // Height is measured at the width of the box, so text that wraps on to more lines must
            // still fit.
            Assert.True(label.GetPreferredWidth() <= box.Width && label.GetPreferredHeight(box.Width) <= box.Height,
                $"'{label.Text}' does not fit its {box.Width} × {box.Height} box");
        }
    }

    // The nearest opaque image under the label: on an ancestor, or on an earlier sibling of one that overlaps it.
    private static Color? Behind(Transform t)
    {
        var area = t.SceneObject.GetComponent<RectTransform>()!.Rect;
        // Climbs from the label towards the root, so the closest background is found first. At
        // each level the ancestor's own image is tried before its earlier siblings.
        for (var node = t; node is not null; node = node.Parent)
        {
            if (node != t && node.SceneObject.GetComponent<Image>() is { } own && own.Color.A >= 0.999f) return own.Color;
            var parent = node.Parent;
            if (parent is null) continue;
            // Earlier siblings are drawn first and so lie behind. Going downwards meets the one
            // drawn last, and therefore nearest to the label, before the others.
            for (int i = node.GetSiblingIndex() - 1; i >= 0; i--)
                if (parent.GetChild(i).SceneObject.GetComponent<Image>() is { } sib && sib.Color.A >= 0.999f && Overlaps(sib.RectTransform.Rect, area))
                    return sib.Color;
        }
        return null;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch don't overlap: with a from 0 to 10
    /// and b starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The lighter colour always goes on top of the fraction, so the order of arguments doesn't
    /// matter. White on black gives 1.05 / 0.05 = 21, and equal colours give 1. Alpha is ignored.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has a luminance of 1 and black of 0.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Turns an sRGB channel from 0 to 1 into linear light, as luminance can only be summed there.
    /// For example, 0.5 becomes about 0.214.
    /// </summary>
    private static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
