/*
 * Opens real game content in a headless host and checks it the way a player meets it: where the
 * HUD toggles sit, what pointer presses do and which sounds play. The constructor clears the
 * static slots, copies the content to a temporary folder and adds a small probe scene there; xUnit
 * builds a new instance for each test case, so the copy is not shared. A test then opens a scene,
 * finds objects by name, presses them through simulated input and reads the result. Dispose
 * removes the copy.
 */
using Emberhop.Testing;
using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Content;
using Emberhop.Engine.UI;
using UI;

namespace Emberhop.Game.Tests.Presentation;

/// <summary>
/// The shipped showcase scene, and the HUD prefab beside the pause panel as a level places them, loaded from the
/// game's content folder.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ShippedUiTests : IDisposable
{
    private readonly string _content;

    public ShippedUiTests()
    {
        // The AudioManager slot outlives a single test, so it is cleared before a new scene brings
        // its own manager.
        StaticsCollection.Reset();
        _content = Directory.CreateTempSubdirectory("emberhop-content-").FullName;
        CopyDirectory(ShippedContent.Folder, _content);
        // The probe scene goes into the copy, which keeps the shipped folder unchanged, and must
        // exist before a host reads the content.
        File.WriteAllText(Path.Combine(_content, "scenes", "HudProbe.json"), """{ "objects": [ { "id": "hud", "prefab": "Hud" }, { "id": "pause", "prefab": "PausePanel" } ] }""");
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// One frame runs after loading, before a test reads rectangles or presses anything. The caller
    /// disposes the host.
    /// </summary>
    private HeadlessHost Open(string scene, bool authoring = false)
    {
        var h = new HeadlessHost(ContentSet.FromDirectory(_content), authoring: authoring);
        h.LoadScene(scene);
        h.Step();
        return h;
    }

    /// <summary>
    /// Inactive objects are searched too, so a closed panel can be found. Only objects with a
    /// RectTransform count, the first match wins when names repeat, and an unknown name throws
    /// instead of returning null.
    /// </summary>
    private static SceneObject Find(string name) =>
        Array.Find(EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true), r => r.SceneObject.Name == name)?.SceneObject
        ?? throw new InvalidOperationException($"no object named {name}");

    /// <summary>
    /// Press and release fall in separate frames at the centre of the target, so the click passes
    /// through the input system and not through a direct call on the button.
    /// </summary>
    private static void Press(HeadlessHost h, SceneObject target)
    {
        var centre = target.GetComponent<RectTransform>()!.ScreenRect.Center;
        h.Input.PointerDown(centre);
        h.Step();
        h.Input.PointerUp(centre);
        h.Step();
    }

    [Fact]
    public void Hud_TogglesStayInsideTheSafeArea_AlsoOnASimulatedNotchedPhone_ClearOfThePauseButtonAndTheLevelLabel()
    {
        using var h = Open("HudProbe", authoring: true);
        string[] toggles = ["Sound Toggle", "Vibrate Toggle"];
        AssertInside(toggles, Screen.SafeArea);
        // The pause panel's button in the top-right corner, and the top centre of a 540 × 960 window that the
        // level label takes (170 px wide, 24 px down, 72 px high).
        var taken = new[] { Find("PauseButton").GetComponent<RectTransform>()!.ScreenRect, new Rect(185, 960 - 96, 170, 72) };
        foreach (var n in toggles)
            foreach (var other in taken)
                Assert.False(Overlap(Find(n).GetComponent<RectTransform>()!.ScreenRect, other), $"{n} covers {other}");

        // Tapping A switches the fitter to the simulated phone, so from here the toggles are
        // measured against the fitter's own area.
        h.Input.Tap(Key.A);
        h.Step();
        h.Step();

        var fitter = EngineObject.FindObjectOfType<UISafeArea>()!;
        Assert.Equal(UISafeArea.SimDevice.iPhoneX, fitter.sim);
        AssertInside(toggles, fitter.LastSafeArea);
        // The top edge must sit 24 px under the new area's top, which shows that the toggle moved
        // with the area and does not merely happen to fit.
        Assert.Equal(fitter.LastSafeArea.YMax - 24, Find("Sound Toggle").GetComponent<RectTransform>()!.ScreenRect.YMax, 2);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Each rectangle is compared only with those before it, which covers every pair once. The 0.01
    /// slack absorbs float rounding at the borders.
    /// </summary>
    private static void AssertInside(string[] names, Rect area)
    {
        var rects = Array.ConvertAll(names, n => Find(n).GetComponent<RectTransform>()!.ScreenRect);
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            Assert.True(r.X >= area.X - 0.01f && r.XMax <= area.XMax + 0.01f && r.Y >= area.Y - 0.01f && r.YMax <= area.YMax + 0.01f,
                $"{names[i]} {r} is outside the safe area {area}");
            Assert.True(r.Width >= 64 && r.Height >= 64, $"{names[i]} is too small to hit: {r}");
            for (int j = 0; j < i; j++) Assert.False(Overlap(r, rects[j]), $"{names[i]} overlaps {names[j]}");
        }
    }

    [Fact]
    public void Hud_PressesOnTheToggles_SwitchTheSettings_AndThePauseButtonOpensThePanel()
    {
        using var h = Open("HudProbe");
        Press(h, Find("Sound Toggle"));
        Press(h, Find("Vibrate Toggle"));

        // The fallback is 1, so a press that stored nothing reads as on and fails.
        Assert.Equal(0, Preferences.GetInt("Audio", 1));
        Assert.Equal(0, Preferences.GetInt("Vibration", 1));
        Assert.Equal(0f, AudioListener.Volume);

        Press(h, Find("PauseButton"));
        Assert.True(Find("Panel").ActiveSelf);
    }

    [Theory]
    [InlineData("Jump Button", "Jump")]
    [InlineData("Win Button", "LevelSucceeded")]
    [InlineData("Lose Button", "LevelFailed")]
    public void Showcase_SoundBoardButton_PlaysItsSoundThroughTheManager_WithItsOwnPressSound(string button, string sound)
    {
        using var h = Open("Showcase");
        Press(h, Find(button));

        // Two players are involved: the manager's source plays the named sound, while the button's
        // own AudioPlayer carries the click.
        Assert.Contains(AudioManager.Instance!._audioSources, s => s.IsPlaying && s.Clip?.Name == sound);
        var own = Find(button).GetComponent<AudioPlayer>()!;
        Assert.Equal("UiClick", own.Clip!.Name);
        Assert.Equal(0, h.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Showcase_LockedButton_RefusesThePress_WithItsFailedPressSound()
    {
        using var h = Open("Showcase");
        Press(h, Find("Burn Button"));

        // The refused sound must not even be assigned to one of the manager's sources; only the
        // button's own player is heard.
        Assert.DoesNotContain(AudioManager.Instance!._audioSources, s => s.Clip?.Name == "Burn");
        var own = Find("Burn Button").GetComponent<AudioPlayer>()!;
        Assert.True(own.IsPlaying);
        Assert.Equal("Splash", own.Clip!.Name);
    }

    [Fact]
    public void Showcase_SliderSwings_AndTheRingFollowsIt()
    {
        using var h = Open("Showcase");
        h.StepSeconds(1f);
        var slider = Find("Power Slider").GetComponent<Slider>()!;
        // One second should bring the slider about halfway. The range leaves room for the extra
        // frame that Open has already run.
        Assert.InRange(slider.Value, 0.45f, 0.55f);
        Assert.Equal(slider.Value, Find("Ring").GetComponent<Image>()!.FillAmount, 4);
    }

    /// <summary>
    /// Folders are created first because File.Copy does not create them. The target must not hold
    /// the same files yet, since this overload throws instead of overwriting.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
