/*
 * Steps a TextTyper frame by frame and checks the exact label text after each step. The Fixture
 * builds a label, a disabled fitter and the typer in a headless host, counts finish events, and
 * splits the label's markup into a visible and a hidden part. A test calls LoadText, which leaves
 * the label as it is, and then advances frames, since the typing happens during the steps. The
 * later tests cover repeated loads, interruption, deactivation and a stopped clock.
 */
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Presentation;

public class TextTyperTests
{
    /// <summary>
    /// At the typer's default speed a character takes two of these frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// This matches the typer's default colour only. With another colour Visible would return the
    /// whole markup, so the colour test compares the raw label text instead.
    /// </summary>
    private const string VisibleOpen = "<color=#FFFFFFFF>";
    private const string HiddenOpen = "<color=#00000000>";
    private const string Close = "</color>";

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly TextTyper Typer;
        public readonly Label Label;
        public int Finished;

        public Fixture(string content)
        {
            H.Step(Frame);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Hint");
            o.Transform.SetParent(canvas.Transform, false);
            // The object stays inactive until the label, fitter, content and finish event are set,
            // so the typer starts with all of them in place.
            o.SetActive(false);
            Label = o.AddComponent<Label>();
            // A recognisable starting text lets a test tell an untouched label from an emptied
            // one.
            Label.Text = "old text";
            var fitter = o.AddComponent<LayoutFitter>();
            fitter.Enabled = false;
            Typer = o.AddComponent<TextTyper>();
            Typer.m_text = Label;
            Typer.m_sizeFitter = fitter;
            Typer.Content = content;
            Typer.OnFinishEvent = new ResponseList();
            Typer.OnFinishEvent.AddListener(() => Finished++);
            o.SetActive(true);
        }

        /// <summary>The revealed part of the label's text, tags included.</summary>
        public string Visible
        {
            // Before typing and after an interrupt there is no leading tag, and the text is
            // returned as it stands. Otherwise the hidden tag must be present, even with nothing
            // in it. The last match is taken because the content may hold colour tags of its own.
            // For a revealed "H", the opening tag fills 0 to 16 and the hidden tag starts at 26,
            // so the slice 17..18 is "H".
            get
            {
                var t = Label.Text;
                if (!t.StartsWith(VisibleOpen, StringComparison.Ordinal)) return t;
                int hidden = t.LastIndexOf(HiddenOpen, StringComparison.Ordinal);
                return t[VisibleOpen.Length..(hidden - Close.Length)];
            }
        }

        /// <summary>The transparent remainder that keeps the layout.</summary>
        public string Hidden
        {
            // Gives an empty string both when there is no hidden tag and when everything has been
            // revealed and the tag pair is empty.
            get
            {
                var t = Label.Text;
                int hidden = t.LastIndexOf(HiddenOpen, StringComparison.Ordinal);
                return hidden < 0 ? "" : t[(hidden + HiddenOpen.Length)..^Close.Length];
            }
        }

        /// <summary>Steps frames and returns the revealed text after each.</summary>
        public List<string> Frames(int n)
        {
            // The text is read after each step, so index 0 is the state after the first frame.
            var result = new List<string>();
            for (int i = 0; i < n; i++)
            {
                H.Step(Frame);
                result.Add(Visible);
            }
            return result;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void PlainText_RevealsOneCharacterEveryOtherFrame_WithSpacesForFree_ThenFinishesOneFrameLater()
    {
        using var f = new Fixture("Hi there");
        f.Typer.LoadText();
        Assert.Equal("old text", f.Label.Text);
        // The seven letters appear on frames 1, 3, 5 and so on up to 13. The space costs no time
        // and arrives together with the "t".
        var frames = f.Frames(13);
        Assert.Equal(["H", "H", "Hi", "Hi", "Hi t", "Hi t", "Hi th", "Hi th", "Hi the", "Hi the", "Hi ther", "Hi ther", "Hi there"], frames);
        Assert.Equal(0, f.Finished);
        Assert.False(f.Typer.IsFinished);
        f.H.Step(Frame);
        Assert.Equal(1, f.Finished);
        Assert.True(f.Typer.IsFinished);
        f.H.StepFrames(10);
        Assert.Equal(1, f.Finished);
        // Finishing leaves the markup in place, with an empty hidden pair at the end.
        Assert.Equal(VisibleOpen + "Hi there" + Close + HiddenOpen + Close, f.Label.Text);
    }

    [Fact]
    public void Typing_KeepsTheWholeTextLaidOut_AndTheBoxSizedForIt()
    {
        using var f = new Fixture("A longer hint that wraps over several lines of the box.");
        // A narrow box forces wrapping, and a height of 10 is too small for the text, so the
        // fitted height has to grow.
        f.Label.RectTransform.SizeDelta = new System.Numerics.Vector2(120, 10);
        f.Typer.Color = new Color(1f, 1f, 1f, 1f);
        f.Typer.LoadText();
        f.H.Step(Frame);
        Assert.Equal("A", f.Visible);
        Assert.Equal(" longer hint that wraps over several lines of the box.", f.Hidden);
        // The height is taken when only "A" is visible. It must be the same 40 frames later,
        // because the hidden rest already takes up its space in the layout.
        float height = f.Label.RectTransform.Rect.Height;
        Assert.True(height > 10f);
        f.H.StepFrames(40);
        Assert.Equal(height, f.Label.RectTransform.Rect.Height);
        // The fixture added the fitter disabled, and typing must not leave it switched on.
        Assert.False(f.Typer.m_sizeFitter.Enabled);
    }

    [Fact]
    public void ColourTags_AppearWhole_WithTheCharacterAfterThem_AndNeverInTheHiddenRest()
    {
        using var f = new Fixture("Say <color=#FF0000FF>red</color>  now");
        f.Typer.LoadText();
        var frames = new List<string>();
        var hidden = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            f.H.Step(Frame);
            frames.Add(f.Visible);
            hidden.Add(f.Hidden);
        }
        // Both lists are filled in the same pass, so one index names the same frame in each. The
        // closing tag is missing from the hidden rest although it has not been typed yet.
        Assert.Equal("ed  now", hidden[frames.IndexOf("Say <color=#FF0000FF>r")]);
        Assert.All(hidden, h => Assert.DoesNotContain("<", h));
        // Distinct keeps the order of first appearance, which reduces the repeated frames to the
        // sequence of reveals. The closing tag and both spaces arrive with the "n".
        var distinct = frames.Distinct().ToList();
        Assert.Equal(
        [
            "S", "Sa", "Say",
            "Say <color=#FF0000FF>r",
            "Say <color=#FF0000FF>re",
            "Say <color=#FF0000FF>red",
            "Say <color=#FF0000FF>red</color>  n",
            "Say <color=#FF0000FF>red</color>  no",
            "Say <color=#FF0000FF>red</color>  now",
        ], distinct);
    }

    [Fact]
    public void TagsWithoutAValue_AreTypedAsPlainCharacters()
    {
        using var f = new Fixture("<b>Hi</b>");
        f.Typer.LoadText();
        // Nine characters typed one by one need 17 frames, so 20 are enough to see each state.
        var distinct = f.Frames(20).Distinct().ToList();
        Assert.Equal(["<", "<b", "<b>", "<b>H", "<b>Hi", "<b>Hi<", "<b>Hi</", "<b>Hi</b", "<b>Hi</b>"], distinct);
    }

    [Fact]
    public void EmptyContent_WaitsAnExtraFrame_ThenEmptiesTheLabel_AndFinishesOnTheNextFrame()
    {
        using var f = new Fixture("");
        f.Typer.LoadText();
        // Plain text would already show on this first frame; empty content changes the label on
        // the second and finishes on the third.
        f.H.Step(Frame);
        Assert.Equal("old text", f.Label.Text);
        f.H.Step(Frame);
        Assert.Equal("", f.Label.Text);
        Assert.Equal(0, f.Finished);
        f.H.Step(Frame);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void LoadText_IsIgnoredWhileWaiting_WhileTyping_AndOnceFinished()
    {
        using var f = new Fixture("Hi");
        f.Typer.LoadText(0.1f);
        // Had this call started typing at once, "Hi" would be complete after 0.1 s. Seeing only
        // "H" shows that the first call's delay still rules.
        f.Typer.LoadText();
        f.H.StepSeconds(0.1f);
        Assert.Equal("H", f.Visible);
        f.Typer.LoadText();
        // The "i" comes on the second of these frames and the finish on the third.
        f.H.StepFrames(4);
        Assert.Equal(1, f.Finished);
        f.Typer.LoadText();
        f.H.StepFrames(10);
        Assert.Equal(1, f.Finished);
        Assert.Equal("Hi", f.Visible);
    }

    [Fact]
    public void Interrupt_IsIgnoredDuringTheDelay_AndDuringTypingShowsTheCurrentContentAndFinishesOnce()
    {
        using var f = new Fixture("Hello world");
        f.Typer.LoadText(0.5f);
        f.Typer.InterruptText();
        f.H.StepFrames(3);
        Assert.Equal(0, f.Finished);
        Assert.Equal("old text", f.Label.Text);

        int frames = 3;
        // Counts frames until the first character replaces the old text, with a limit of 60 so
        // that a typer that never starts fails instead of hanging. The delay of 0.5 s is 30
        // frames, with one either way for rounding.
        while (f.Label.Text == "old text" && frames < 60) { f.H.Step(Frame); frames++; }
        Assert.InRange(frames, 29, 31);
        Assert.Equal("H", f.Visible);
        f.Typer.Content = "Goodbye";
        f.H.StepFrames(4);
        Assert.Equal("Hel", f.Visible); // the routine types what it started with
        // The interrupt takes effect inside the call: without a step, the label holds the current
        // Content without tags and the finish event has run.
        f.Typer.InterruptText();
        Assert.Equal("Goodbye", f.Label.Text);
        Assert.Equal(1, f.Finished);
        Assert.True(f.Typer.IsFinished);

        f.Typer.InterruptText();
        f.Typer.LoadText(); // an interrupted text counts as finished
        f.H.StepFrames(30);
        Assert.Equal(1, f.Finished);
        Assert.Equal("Goodbye", f.Label.Text);
    }

    [Fact]
    public void Typing_UsesTheTyperColourForTheLabel_AndItsSpeedForThePace()
    {
        using var f = new Fixture("Hi there");
        f.Typer.Color = new Color(1f, 0f, 0f, 1f);
        // 8 characters a second over steps of 0.25 s make two a frame. The first frame shows one,
        // then the count of letters goes 3, 5, 7, with the space free.
        f.Typer.TextSpeed = 8f;
        f.Typer.LoadText();
        var texts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            f.H.Step(0.25f); // two characters a frame
            texts.Add(f.Label.Text);
        }
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Label.Color);
        Assert.Equal(
        [
            "<color=#FF0000FF>H</color>" + HiddenOpen + "i there" + Close,
            "<color=#FF0000FF>Hi t</color>" + HiddenOpen + "here" + Close,
            "<color=#FF0000FF>Hi the</color>" + HiddenOpen + "re" + Close,
            "<color=#FF0000FF>Hi there</color>" + HiddenOpen + Close,
        ], texts);
        Assert.Equal(0, f.Finished);
        f.H.Step(0.25f);
        Assert.Equal(1, f.Finished);
    }

    [Theory]
    [InlineData(0.5f, 10, false)] // stopped while waiting: nothing began, so the text can be loaded again
    [InlineData(0f, 3, true)]     // stopped while typing: still counts as typing, so a new load is ignored
    public void DeactivatingTheObject_StopsTheRoutine_AndLeavesTheFlagsAsTheyWere(float delay, int framesBefore, bool wasTyping)
    {
        using var f = new Fixture("Hi there");
        f.Typer.LoadText(delay);
        f.H.StepFrames(framesBefore);
        // In the waiting case this is still "old text"; in the typing case it is "Hi" with its
        // markup, after three frames.
        var shown = f.Label.Text;
        f.Typer.SceneObject.SetActive(false);
        f.H.StepFrames(60);
        f.Typer.SceneObject.SetActive(true);
        Assert.Equal(wasTyping, f.Typer.m_loadingText);
        Assert.False(f.Typer.IsFinished);
        Assert.Equal(shown, f.Label.Text);

        f.Typer.LoadText();
        // A whole run needs 14 frames, so 60 would be enough for the text to finish if the load
        // was accepted.
        f.H.StepFrames(60);
        Assert.Equal(wasTyping ? 0 : 1, f.Finished);
        Assert.Equal(wasTyping ? shown : VisibleOpen + "Hi there" + Close + HiddenOpen + Close, f.Label.Text);
    }

    [Fact]
    public void Typing_PausesWhileTheGameIsStopped()
    {
        using var f = new Fixture("Hi there");
        f.Typer.LoadText();
        f.H.Step(Frame);
        GameTime.TimeScale = 0f;
        // With a time scale of zero, 60 frames must not reveal the second letter, and typing then
        // goes on from where it stood.
        f.H.StepFrames(60);
        Assert.Equal("H", f.Visible);
        GameTime.TimeScale = 1f;
        f.H.StepFrames(40);
        Assert.Equal(1, f.Finished);
    }
}
