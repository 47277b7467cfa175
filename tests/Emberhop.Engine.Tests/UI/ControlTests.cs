/*
 * Drives buttons, sliders and toggles with simulated pointer input and checks their events, values
 * and drawing. Each test builds its own UiFixture, adds controls at known canvas positions, queues
 * pointer moves and presses, and steps the headless host so that the UI handles them. Events are
 * gathered in lists, so their order and number are checked as well as their presence. Drawing is
 * checked through the commands the fixture returns.
 */
using System.Numerics;
using Emberhop.Engine.UI;

namespace Emberhop.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Records a button's events in the order they are raised. It hears only what happens after it
    /// is attached, so it is created before the pointer moves.
    /// </summary>
    private sealed class ButtonProbe
    {
        public readonly List<string> Events = new();

        public ButtonProbe(Button b)
        {
            b.OnClick.AddListener(() => Events.Add("click"));
            b.OnPointerEnter.AddListener(() => Events.Add("enter"));
            b.OnPointerExit.AddListener(() => Events.Add("exit"));
            b.OnPressAccepted.AddListener(() => Events.Add("accepted"));
            b.OnPressRefused.AddListener(() => Events.Add("refused"));
        }
    }

    /// <summary>
    /// The Image gives the button something to draw and to tint; a test that reads the first draw
    /// command is reading this graphic.
    /// </summary>
    private static Button MakeButton(UiFixture f, Vector2 at, Vector2 size)
    {
        var b = f.Add<Button>("Button", at, size);
        b.SceneObject.AddComponent<Image>();
        return b;
    }

    /// <summary>
    /// Hovering first and then clicking at the same point must raise enter once, and the three
    /// extra frames must add nothing.
    /// </summary>
    [Fact]
    public void Button_PressAndReleaseOverIt_EntersAcceptsAndClicksOnce()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var probe = new ButtonProbe(b);
        f.Input.MovePointer(new Vector2(150, 120));
        f.Headless.Step();
        Assert.True(b.IsHovered);
        f.Click(new Vector2(150, 120));
        f.Headless.StepFrames(3);
        Assert.Equal(["enter", "accepted", "click"], probe.Events);
        Assert.True(f.Headless.Host.Input.PointerOverUi);
    }

    /// <summary>
    /// Stands in for game code that polls the mouse in its update and asks whether the press
    /// belongs to the UI.
    /// </summary>
    private sealed class PressReader : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnUpdate()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add(Input.PressBeganOnUi ? "press on the UI" : "press for the game");
        }
    }

    /// <summary>
    /// Down and up arrive before a single step, as with a quick tap. The click must not be lost,
    /// and although the button is already released, the game must still see that the press began on
    /// the UI.
    /// </summary>
    [Fact]
    public void Button_PressedAndReleasedInOneFrame_Clicks_AndThePressStaysTheUisForTheGame()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var probe = new ButtonProbe(b);
        var reader = new SceneObject("reader").AddComponent<PressReader>();
        f.Headless.Step();
        f.Input.PointerDown(new Vector2(150, 120));
        f.Input.PointerUp();
        f.Headless.Step();
        Assert.Equal(["enter", "accepted", "click"], probe.Events);
        Assert.Equal(["press on the UI"], reader.Seen);

        f.Headless.Step();
        // The mark lasts for one frame only; otherwise the next press, away from the button, would
        // also be withheld from the game.
        Assert.False(f.Headless.Host.Input.PressBeganOnUi);
        f.Input.PointerDown(new Vector2(400, 400));
        f.Input.PointerUp();
        f.Headless.Step();
        Assert.Equal(["press on the UI", "press for the game"], reader.Seen);
    }

    /// <summary>
    /// A click needs the release to happen over the button. Dragging off cancels it, but the
    /// release must still clear the pressed state.
    /// </summary>
    [Fact]
    public void Button_ReleasedAwayFromIt_DoesNotClick()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var probe = new ButtonProbe(b);
        f.Input.PointerDown(new Vector2(150, 120));
        f.Headless.Step();
        f.Input.MovePointer(new Vector2(400, 400));
        f.Headless.Step();
        f.Input.PointerUp();
        f.Headless.Step();
        Assert.Equal(["enter", "accepted", "exit"], probe.Events);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// A disabled button still notices the hover and reports the refusal once. Click called from
    /// code is ignored too, without a second refusal.
    /// </summary>
    [Fact]
    public void Button_NotInteractable_RefusesThePress_AndNeverClicks()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var probe = new ButtonProbe(b);
        b.Interactable = false;
        f.Click(new Vector2(150, 120));
        b.Click();
        Assert.Equal(["enter", "refused"], probe.Events);
    }

    /// <summary>
    /// The pointer is still over the button when it is disabled, so the last check shows that the
    /// disabled colour wins over the highlight.
    /// </summary>
    [Fact]
    public void Button_Tint_FollowsHoverPressAndDisabledStates()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        Color Drawn() => f.Commands()[0].Color;
        Assert.Equal(b.NormalColor, Drawn());
        f.Input.MovePointer(new Vector2(150, 120));
        f.Headless.Step();
        Assert.Equal(b.HighlightedColor, Drawn());
        f.Input.PointerDown(new Vector2(150, 120));
        f.Headless.Step();
        Assert.Equal(b.PressedColor, Drawn());
        f.Input.PointerUp();
        b.Interactable = false;
        f.Headless.Step();
        Assert.Equal(b.DisabledColor, Drawn());
    }

    /// <summary>
    /// A hit on a child without a handler of its own passes up to the button. A covering image is
    /// not a child, so it swallows the press while still counting as UI under the pointer; with
    /// RaycastTarget off it is drawn but lets presses through.
    /// </summary>
    [Fact]
    public void PressOnAChildLabel_GoesToTheButton_ButAPanelOnTopBlocksIt()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var caption = f.Add<Label>("Caption", Vector2.Zero, new Vector2(100, 50), b.SceneObject);
        caption.RaycastTarget = true;
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);

        var cover = f.Add<Image>("Cover", Vector2.Zero, new Vector2(540, 960));
        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.True(f.Headless.Host.Input.PointerOverUi);

        cover.RaycastTarget = false;
        f.Click(new Vector2(150, 120));
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Pointer positions are in window units, not drawn pixels. At scale 2, reading (150, 120) as
    /// pixels would give canvas point (75, 60), which lies outside the button that starts at (100,
    /// 100).
    /// </summary>
    [Fact]
    public void Pointer_WhenTheBackendDrawsAtTwiceTheWindowSize_StillHitsTheControlUnderIt()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Ui.Build(new UiDrawList(), 1080, 1920);
        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Equal(2f, f.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// A throwing listener must not cut the press short: the click still follows, the exception is
    /// logged, and a later click on another control works as usual. The toggle starts on, so one
    /// click turns it off.
    /// </summary>
    [Fact]
    public void ClickHandler_ThatThrows_IsLogged_AndTheOtherHandlersStillRun()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        var toggle = f.Add<Toggle>("Toggle", new Vector2(300, 300), new Vector2(50, 50));
        b.OnPressAccepted.AddListener(() => throw new InvalidOperationException("boom"));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Click(new Vector2(150, 120));
        Assert.Equal(1, clicks);
        Assert.Contains(f.Headless.Log.Entries, e => e.Message.Contains("boom"));
        f.Click(new Vector2(320, 320));
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// The button vanishes between press and release. The pending press must be dropped without a
    /// click or an error, and the vanished button must no longer be drawn or count as UI under the
    /// pointer.
    /// </summary>
    [Fact]
    public void Button_DestroyedByItsOwnPress_EndsThePressQuietly()
    {
        using var f = new UiFixture();
        var b = MakeButton(f, new Vector2(100, 100), new Vector2(100, 50));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        b.OnPressAccepted.AddListener(() => EngineObject.DestroyImmediate(b.SceneObject));
        f.Click(new Vector2(150, 120));
        f.Headless.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(0, f.Headless.Log.Count(LogLevel.Error));
        Assert.Empty(f.Commands());
        Assert.False(f.Headless.Host.Input.PointerOverUi);
    }

    /// <summary>
    /// Values are clamped to the range and, with whole numbers on, rounded: 3.5 becomes 4 and 3.4
    /// becomes 3. In the last row the minimum exceeds the maximum, and 4 must still be kept because
    /// it lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 1f, false, 5f, 1f)]
    [InlineData(0f, 1f, false, -5f, 0f)]
    [InlineData(2f, 8f, true, 100f, 8f)]
    [InlineData(10f, 0f, false, 4f, 4f)]
    public void Slider_Value_KeepsToTheRangeAndWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = f.Add<Slider>("Slider", Vector2.Zero, new Vector2(100, 20));
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 5);
    }

    /// <summary>
    /// Only three of the steps notify. Repeating 4, setting 4.2 (rounded to 4) and setting NaN
    /// leave the value alone, and 7 is set silently; 12 is cut to 10, and lowering the maximum to 5
    /// pulls the value down with it.
    /// </summary>
    [Fact]
    public void Slider_ValueChanged_RunsOnlyWhenTheValueChanges()
    {
        using var f = new UiFixture();
        var s = f.Add<Slider>("Slider", Vector2.Zero, new Vector2(100, 20));
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 4;
        s.Value = 4;
        s.Value = 4.2f;
        s.Value = float.NaN;
        s.SetValueWithoutNotify(7);
        s.Value = 12;
        s.MaxValue = 5;
        Assert.Equal([4f, 10f, 5f], seen);
    }

    /// <summary>
    /// The slider spans x = 100 to 300, so the pointer at 150 gives (150 - 100) / 200 = 25 %. Once
    /// pressed, it follows the pointer even when that leaves the slider, until release.
    /// </summary>
    [Fact]
    public void Slider_DraggedByThePointer_FollowsItAndMovesItsFillAndHandle()
    {
        using var f = new UiFixture();
        var s = f.Add<Slider>("Slider", new Vector2(100, 100), new Vector2(200, 20));
        var area = f.Rect("Area", Vector2.Zero, Vector2.Zero, s.SceneObject);
        area.Stretch();
        var fill = f.Rect("Fill", Vector2.Zero, Vector2.Zero, area.SceneObject);
        var handle = f.Rect("Handle", Vector2.Zero, new Vector2(10, 0), area.SceneObject);
        // A centred pivot puts the middle of the handle on its anchor, so its centre can be
        // compared with the pointer's x.
        handle.Pivot = new Vector2(0.5f);
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MaxValue = 100;
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        f.Input.PointerDown(new Vector2(150, 110));
        f.Headless.Step();
        Assert.Equal(25, s.Value);
        f.Input.MovePointer(new Vector2(250, 300));
        f.Headless.Step();
        Assert.Equal(75, s.Value);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
        // At 75 the fill covers 0.75 × 200 = 150 units, and the handle's centre sits at 100 + 150
        // = 250, right under the pointer.
        Assert.Equal(150, fill.Rect.Width, 3);
        Assert.Equal(250, handle.Rect.Center.X, 3);
        // Far past the right end the value stops at 100. After the release, moving back to the
        // left end must change nothing.
        f.Input.MovePointer(new Vector2(900, 300));
        f.Headless.Step();
        f.Input.PointerUp();
        f.Headless.Step();
        f.Input.MovePointer(new Vector2(100, 110));
        f.Headless.Step();
        Assert.Equal(100, s.Value);
        Assert.Equal([25f, 75f, 100f], seen);
    }

    /// <summary>
    /// A toggle starts on and draws just the graphic for its current state, so one colour is
    /// expected each time.
    /// </summary>
    [Fact]
    public void Toggle_ClickFlipsIt_ShowsTheMatchingGraphic_AndReportsOnlyChanges()
    {
        using var f = new UiFixture();
        var t = f.Add<Toggle>("Toggle", new Vector2(0, 0), new Vector2(50, 50));
        var on = f.Add<Image>("On", Vector2.Zero, new Vector2(50, 50), t.SceneObject);
        var off = f.Add<Image>("Off", Vector2.Zero, new Vector2(50, 50), t.SceneObject);
        on.Color = Color.Green;
        off.Color = Color.Red;
        t.OnGraphic = on;
        t.OffGraphic = off;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Assert.Equal([Color.Green], f.Commands().Select(c => c.Color).ToArray());

        f.Click(new Vector2(25, 25));
        Assert.False(t.IsOn);
        Assert.Equal([Color.Red], f.Commands().Select(c => c.Color).ToArray());
        // Setting false again is no change, and the silent switch to true is not reported, so only
        // the last assignment adds a second false.
        t.IsOn = false;
        t.SetIsOnWithoutNotify(true);
        t.IsOn = false;
        Assert.Equal([false, false], seen);
    }
}
