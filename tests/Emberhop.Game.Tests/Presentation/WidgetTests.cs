/*
 * Exercises small stand-alone components: the frame rate display, the slider animation, components
 * that hide their object, scene persistence, the link button and the quit button. A test creates a
 * host, adds the component to a scene object, steps frames where time matters, and reads the
 * effect from the overlay, the slider, ActiveSelf or what the host recorded. Tests that change the
 * thread's culture put it back in a finally block, so that later tests format numbers as before.
 */
using Emberhop.Testing;
using System.Globalization;
using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.UI;
using OrrelPackages.Tech;

namespace Emberhop.Game.Tests.Presentation;

public class WidgetTests
{
    /// <summary>
    /// Made current before it is returned, so the scene objects created next belong to it. The
    /// screen size matters only to tests that check drawn positions.
    /// </summary>
    private static HeadlessHost Host(int width = 540, int height = 960)
    {
        var h = new HeadlessHost(screenWidth: width, screenHeight: height);
        h.Host.MakeCurrent();
        return h;
    }

    [Fact]
    public void FpsDisplayer_AtASteady60Fps_ConvergesTo16Point7Ms_AfterShowingAHighRateAtFirst()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, so the culture is fixed and does not depend on
        // the machine.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var h = Host();
            var fps = new SceneObject("Fps").AddComponent<FPSDisplayer>();
            h.Step();
            var first = Assert.Single(h.Overlay.Labels);
            // The displayed time is smoothed from zero: one tenth of a 16.67 ms frame is 1.67 ms,
            // which reads as 600 fps. The gap then shrinks by a tenth each frame and is negligible
            // after 200.
            Assert.Equal("1.7 ms (600 fps)", first.Text);

            h.StepFrames(200);

            Assert.Equal("16.7 ms (60 fps)", Assert.Single(h.Overlay.Labels).Text);
            Assert.Equal(1f / 60f, fps.m_DeltaTime, 5);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void FpsDisplayer_FormatsInTheCurrentCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var h = Host();
            var fps = new SceneObject("Fps").AddComponent<FPSDisplayer>();
            // Setting the smoothed time directly makes Text testable without running a frame.
            fps.m_DeltaTime = 0.02f;
            Assert.Equal("20,0 ms (50 fps)", fps.Text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void FpsDisplayer_AlwaysShowsTheFormatOfTheCurrentValue_AndAllocatesNothingWhileItReadsTheSame()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var h = Host();
            var fps = new SceneObject("Fps").AddComponent<FPSDisplayer>();
            // Both round to 159 tenths, but the format reads the second as 15.95 and shows 16.0.
            foreach (float delta in new[] { 0.0159f, 0.015949998f, 0.0159f, 0.02f, 0f })
            {
                // Neighbouring entries with the same rounded tenths come one after the other, so a
                // text reused on that basis alone would be caught. The final 0 makes the rate
                // infinite, which must still format like string.Format.
                fps.m_DeltaTime = delta;
                Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", delta * 1000f, 1f / delta), fps.Text);
            }
            fps.m_DeltaTime = 0.015949998f;
            Assert.Equal("16.0 ms (63 fps)", fps.Text);

            // This read comes before the measurement, so the text for the value already exists and
            // the 100 reads inside can return it without allocating.
            string shown = fps.Text;
            Assert.Equal(0, SteadyAllocation.Bytes(() =>
            {
                for (int i = 0; i < 100; i++) shown = fps.Text;
            }));
            Assert.Equal("16.0 ms (63 fps)", shown);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The numbers are fractions of the screen. At 1080 × 1920, x is -2% of the width (-21.6), y is
    /// 96% of the height (1843.2) and the strip is 2% high (38.4). The font size is that 2% cut
    /// down to a whole number, so 21.6 gives 21 and not 22.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 38, -21.6f, 1843.2f, 38.4f)]
    [InlineData(540, 960, 19, -10.8f, 921.6f, 19.2f)]
    [InlineData(1920, 1080, 21, -38.4f, 1036.8f, 21.6f)]
    public void FpsDisplayer_DrawsAStripAlongTheBottom_WithAFontSizeOfTwoPercentOfTheHeight(
        int width, int height, int fontSize, float x, float y, float stripHeight)
    {
        using var h = Host(width, height);
        var fps = new SceneObject("Fps").AddComponent<FPSDisplayer>();
        fps.color = new Color(1, 1, 0, 1);
        h.Step();

        var label = Assert.Single(h.Overlay.Labels);
        Assert.Equal(fontSize, label.FontSize);
        Assert.Equal(TextAnchor.LowerRight, label.Alignment);
        Assert.Equal(new Color(1, 1, 0, 1), label.Color);
        Assert.Equal(x, label.Rect.X, 3);
        Assert.Equal(y, label.Rect.Y, 3);
        Assert.Equal(width, label.Rect.Width, 3);
        Assert.Equal(stripHeight, label.Rect.Height, 3);
        // Lower right: the text ends at the strip's right and bottom edges.
        var text = Assert.Single(h.Overlay.Texts);
        // The text's position is its top left corner, so adding the measured size gives the edges
        // that must meet the strip's.
        var size = h.Overlay.MeasureText(text.Text, fontSize);
        Assert.Equal(label.Rect.XMax, text.Position.X + size.X, 3);
        Assert.Equal(label.Rect.YMax, text.Position.Y + size.Y, 3);
    }

    /// <summary>
    /// The upper end is one minus the start, so 0.25 swings up to 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.25f, 0.75f)]
    public void SliderAnimation_SwingsBetweenItsStartAndTheMirror_ForEver(float start, float low, float high)
    {
        using var h = Host();
        var obj = new SceneObject("Slider");
        var slider = obj.AddComponent<Slider>();
        var anim = obj.AddComponent<SliderAnimation>();
        anim.m_slider = slider;
        anim.m_start = start;

        // One swing takes two seconds: after one second the value is in the middle, after two at
        // the top, after four back at the start. The last half second covers a quarter of the
        // range, so 0.25 becomes 0.375.
        h.StepSeconds(1f, 0.1f);
        Assert.Equal((low + high) / 2, slider.Value, 3);
        h.StepSeconds(1f, 0.1f);
        Assert.Equal(high, slider.Value, 3);
        h.StepSeconds(1f, 0.1f);
        Assert.Equal((low + high) / 2, slider.Value, 3);
        h.StepSeconds(1f, 0.1f);
        Assert.Equal(low, slider.Value, 3);
        h.StepSeconds(0.5f, 0.1f);
        Assert.Equal(low + (high - low) / 4, slider.Value, 3);
    }

    [Fact]
    public void SliderAnimation_DiscardsTheTimePastTheEndOfASwing_AndSurvivesAZeroDuration()
    {
        using var h = Host();
        var obj = new SceneObject("Slider");
        var slider = obj.AddComponent<Slider>();
        var anim = obj.AddComponent<SliderAnimation>();
        anim.m_slider = slider;

        h.Step(0.3f);
        h.Step(0.3f);
        h.Step(0.3f);
        h.Step(0.3f);
        h.Step(0.3f);
        h.Step(0.3f);
        h.Step(0.3f); // 2.1 s: the swing ends at 1, the spare 0.1 s is dropped
        Assert.Equal(1f, slider.Value, 4);
        Assert.Equal(0f, anim.m_timer);
        h.Step(0.3f);
        // One step of 0.3 s is 0.15 of a two-second swing, so the way back reaches 0.85. Carrying
        // the spare 0.1 s over would have given 0.8.
        Assert.Equal(0.85f, slider.Value, 4);

        // With no duration there is nothing to divide the elapsed time by, so the check is only
        // that the slider holds a finite number.
        anim.m_duration = 0;
        h.Step();
        Assert.True(float.IsFinite(slider.Value));
    }

    [Fact]
    public void DebugDisable_HidesItsObjectAtCreation_OnlyOnceTheObjectIsFirstActivated()
    {
        using var h = Host();
        var obj = new SceneObject("Debug");
        obj.SetActive(false);
        obj.AddComponent<DebugDisable>();
        h.StepFrames(3);
        Assert.False(obj.ActiveSelf);

        // The component starts during this call and hides the object before it returns, which is
        // why no step is needed.
        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true); // created once: a second showing stays
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void DelayedDisable_HidesItsObjectTheDelayAfterEachShowing()
    {
        using var h = Host();
        var obj = new SceneObject("Toast");
        obj.SetActive(false);
        // The delay is set while the object is inactive, because the countdown begins when it is
        // shown.
        obj.AddComponent<DelayedDisable>().m_delay = 1f;
        obj.SetActive(true);

        h.StepSeconds(0.9f);
        Assert.True(obj.ActiveSelf);
        h.StepSeconds(0.2f);
        Assert.False(obj.ActiveSelf);

        // A new showing starts a full countdown: still visible at 0.5 s, hidden by 1.1 s.
        obj.SetActive(true);
        h.StepSeconds(0.5f);
        Assert.True(obj.ActiveSelf);
        h.StepSeconds(0.6f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void DelayedDisable_CountsScaledGameTime()
    {
        using var h = Host();
        GameTime.TimeScale = 0.5f;
        var obj = new SceneObject("Toast");
        obj.SetActive(false);
        obj.AddComponent<DelayedDisable>().m_delay = 1f;
        obj.SetActive(true);

        // Steps are given in unscaled seconds. At half speed 1.9 s count as 0.95 s, still short of
        // the delay, and 2.1 s count as 1.05 s.
        h.StepSeconds(1.9f);
        Assert.True(obj.ActiveSelf);
        h.StepSeconds(0.2f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void DelayedDisable_ShownAgainBeforeTheDelay_WaitsTheFullDelayFromTheNewShowing()
    {
        using var h = Host();
        var obj = new SceneObject("Toast");
        obj.SetActive(false);
        var d = obj.AddComponent<DelayedDisable>();
        d.m_delay = 1f;
        obj.SetActive(true);
        h.StepSeconds(0.6f);
        // Switching the component off and on restarts its countdown while the object itself stays
        // active.
        d.Enabled = false;
        d.Enabled = true;

        // 1.2 s have passed since the first showing but only 0.6 s since the restart; the next
        // step brings that to 1.1 s.
        h.StepSeconds(0.6f); // past the first showing's delay
        Assert.True(obj.ActiveSelf);
        h.StepSeconds(0.5f);
        Assert.False(obj.ActiveSelf);
    }

    [Fact]
    public void PersistAcrossScenes_KeepsTheWholeHierarchyOverASceneLoad()
    {
        // The component sits on the child, so the test shows that its parent is kept as well.
        // Scene B is empty, so a component found after the load can only have come from A.
        const string a = """{ "objects": [ { "id": "root", "name": "Keeper", "children": [ { "name": "Child", "components": [ { "type": "PersistAcrossScenes" } ] } ] }, { "name": "Gone" } ] }""";
        using var h = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/A.json"] = a, ["scenes/B.json"] = """{ "objects": [] }""" });
        h.LoadScene("A");
        // The root is looked up before the load, so the checks afterwards concern this very
        // object.
        var keeper = EngineObject.FindObjectOfType<PersistAcrossScenes>()!.Transform.Root.SceneObject;

        h.LoadScene("B");
        h.Step();

        Assert.True(keeper.IsAlive());
        Assert.True(keeper.Transform.Children[0].SceneObject.IsAlive());
        Assert.NotNull(EngineObject.FindObjectOfType<PersistAcrossScenes>());
    }

    [Theory]
    [InlineData("https://example.com/emberhop", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void HyperlinkButton_OpensOnlyWebAddresses(string url, bool opened)
    {
        using var h = Host();
        var link = new SceneObject("Link").AddComponent<HyperlinkButton>();
        link.URL = url;

        link.OpenURL();

        // The headless host records the addresses it is asked to open. A refused one leaves the
        // list empty, and the call returns without throwing.
        Assert.Equal(opened ? [url] : [], h.OpenedUrls);
    }

    [Fact]
    public void ApplicationQuitter_AsksTheHostToStop()
    {
        using var h = Host();
        // The request is visible on the host as soon as Quit returns, with no frame in between.
        new SceneObject("Quit").AddComponent<ApplicationQuitter>().Quit();
        Assert.True(h.Host.QuitRequested);
    }
}
