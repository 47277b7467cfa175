/*
 * Tests UISafeArea, which turns a safe area in pixels into the anchors of its panel by dividing
 * the area's edges by the screen size. Make builds the panel and activates it, and the anchors are
 * already applied by then. Later tests change the host's screen or press the debug key, step a
 * frame and read the anchors again. The simulated phone takes effect only when the host is in
 * authoring mode; otherwise the screen's own safe area is used.
 */
using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.UI;
using UI;

namespace Emberhop.Game.Tests.Presentation;

public class SafeAreaTests
{
    private static (HeadlessHost, UISafeArea) Make(int width, int height, bool authoring, bool simulate = false)
    {
        var h = new HeadlessHost(authoring: authoring, screenWidth: width, screenHeight: height);
        h.Host.MakeCurrent();
        var obj = new SceneObject("Safe");
        // The object stays inactive until its rectangle and simulated device are set, so the
        // component first runs with its final settings.
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.Stretch();
        var fitter = obj.AddComponent<UISafeArea>();
        if (simulate) fitter.sim = UISafeArea.SimDevice.iPhoneX;
        obj.SetActive(true);
        return (h, fitter);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }

    [Fact]
    public void SimulatedPhone_InPortraitAuthoring_AnchorsThePanelToItsSafeArea()
    {
        var (h, fitter) = Make(1125, 2436, authoring: true, simulate: true);
        using var _ = h;

        var r = fitter.LastSafeArea;
        Assert.Equal(0f, r.X, 3);
        Assert.Equal(102f, r.Y, 3);
        Assert.Equal(1125f, r.Width, 3);
        Assert.Equal(2202f, r.Height, 2);
        // The bottom edge is 102 / 2436 = 0.04187 and the top edge is (102 + 2202) / 2436 =
        // 0.94581.
        AssertNear(new(0, 0.04187192f), fitter.rectT!.AnchorMin);
        AssertNear(new(1, 0.9458128f), fitter.rectT.AnchorMax);
        Assert.Equal(Vector2.Zero, fitter.rectT.OffsetMin);
        Assert.Equal(Vector2.Zero, fitter.rectT.OffsetMax);
    }

    [Fact]
    public void TurningTheScreenToLandscape_SwitchesToTheSecondRectangle_OnTheNextFrame()
    {
        var (h, fitter) = Make(1125, 2436, authoring: true, simulate: true);
        using var _ = h;
        h.Host.Screen.Width = 2436;
        h.Host.Screen.Height = 1125;

        h.Step();

        // On the turned screen the left edge is 0.054187 of 2436, or 132 pixels, and the bottom is
        // 0.056 of 1125, or 63 pixels. The area reaches the top edge, hence the 1.
        AssertNear(new(0.054187194f, 0.056f), fitter.rectT!.AnchorMin);
        AssertNear(new(0.054187194f + 0.89162564f, 1f), fitter.rectT.AnchorMax);
    }

    [Theory]
    [InlineData(1000, 1000, 1)] // a square screen counts as landscape
    [InlineData(999, 1000, 0)]
    public void SquareScreen_UsesTheLandscapeRectangle(int width, int height, int index)
    {
        var (h, fitter) = Make(width, height, authoring: true, simulate: true);
        using var _ = h;
        // The table holds fractions of the screen, so its X and Y compare directly with the
        // anchor. Index 0 is portrait and needs a height greater than the width; index 1 is
        // landscape.
        AssertNear(new(fitter.NSA_iPhoneX[index].X, fitter.NSA_iPhoneX[index].Y), fitter.rectT!.AnchorMin);
    }

    [Fact]
    public void OutsideAuthoring_TheSimulationNeverApplies_AndTheWholeScreenGivesFullAnchors()
    {
        var (h, fitter) = Make(1125, 2436, authoring: false, simulate: true);
        using var _ = h;
        // The simulated phone is set here too, so a full-screen result shows that it was ignored.
        Assert.Equal(new Rect(0, 0, 1125, 2436), fitter.LastSafeArea);
        Assert.Equal(Vector2.Zero, fitter.rectT!.AnchorMin);
        Assert.Equal(Vector2.One, fitter.rectT.AnchorMax);
    }

    [Fact]
    public void FirstFrame_AppliesAWholeScreenSafeArea_EvenToAPanelAnchoredElsewhere()
    {
        using var h = new HeadlessHost(screenWidth: 800, screenHeight: 600);
        h.Host.MakeCurrent();
        var obj = new SceneObject("Safe");
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new(0.2f, 0.3f);
        rect.AnchorMax = new(0.6f, 0.7f);
        obj.AddComponent<UISafeArea>();
        obj.SetActive(true);

        // No frame is stepped: activating the object is enough to replace the anchors set above.
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
    }

    [Fact]
    public void DeviceSafeArea_IsFollowedWhenItChanges_AndAnUnchangedOneLeavesTheAnchorsAlone()
    {
        var (h, fitter) = Make(1000, 2000, authoring: false);
        using var _ = h;
        h.Host.Screen.SafeArea = new Rect(0, 100, 1000, 1800);
        h.Step();
        // 100 / 2000 gives 0.05, and (100 + 1800) / 2000 gives 0.95.
        AssertNear(new(0, 0.05f), fitter.rectT!.AnchorMin);
        AssertNear(new(1, 0.95f), fitter.rectT.AnchorMax);

        // Someone else moves the anchors: an unchanged safe area must not put them back.
        fitter.rectT.AnchorMin = new(0.3f, 0.3f);
        // The component writes anchors only when the safe area differs from the last one, so the
        // outside change survives these frames.
        h.StepFrames(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), fitter.rectT.AnchorMin);
    }

    [Fact]
    public void DebugKey_CyclesTheSimulatedDevice_AndLogsEachSwitch()
    {
        var (h, fitter) = Make(1125, 2436, authoring: true);
        using var _ = h;

        // The key goes from None to iPhoneX and then back to None, and each tap needs a frame of
        // its own to be seen.
        h.Input.Tap(Key.A);
        h.Step();
        Assert.Equal(UISafeArea.SimDevice.iPhoneX, fitter.sim);
        AssertNear(new(0, 0.04187192f), fitter.rectT!.AnchorMin);

        h.Input.Tap(Key.A);
        h.Step();
        Assert.Equal(UISafeArea.SimDevice.None, fitter.sim);
        Assert.Equal(Vector2.Zero, fitter.rectT.AnchorMin);

        var lines = h.Log.Entries.Where(e => e.Message.StartsWith("Switched", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(["Switched to sim device iPhoneX with debug key 'A'", "Switched to sim device None with debug key 'A'"], lines);
    }

    [Fact]
    public void WindowWithNoSize_KeepsTheAnchors_AndAppliesOnceItHasASizeAgain()
    {
        var (h, fitter) = Make(1000, 2000, authoring: false);
        using var _ = h;
        h.Host.Screen.Width = 0;
        h.Host.Screen.Height = 0;
        // Dividing by a zero width or height would give unusable anchors, so the earlier
        // full-screen ones must stay.
        h.Step();
        Assert.Equal(Vector2.Zero, fitter.rectT!.AnchorMin);
        Assert.Equal(Vector2.One, fitter.rectT.AnchorMax);

        h.Host.Screen.Width = 800;
        h.Host.Screen.Height = 600;
        h.Host.Screen.SafeArea = new Rect(40, 0, 720, 600);
        h.Step();
        // 40 / 800 gives 0.05, and (40 + 720) / 800 gives 0.95.
        AssertNear(new(0.05f, 0), fitter.rectT.AnchorMin);
        AssertNear(new(0.95f, 1), fitter.rectT.AnchorMax);
    }
}
