/*
 * Checks how raw key, button and axis state becomes what game code reads each frame: pressed and
 * released edges, held state and smoothed axis values. A test gives input, steps the host and then
 * reads InputState, so input has to be set before the step that should see it. Edge results are
 * written as short strings, which lets a whole run of frames be compared as one line. In the edge
 * tests a key and a button get the same input and must give the same string.
 */
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class InputEdgeTests
{
    // A source that reports held states only, as a device without edge events would.
    private sealed class HeldOnlySource : IInputSource
    {
        public bool Held;

        /// <summary>
        /// Writes one flag for both a key and a button and leaves the edges alone, so a D or U seen
        /// by the test must have been worked out from a change in held state between frames.
        /// </summary>
        public void Poll(InputFrame frame)
        {
            frame.KeysHeld[(int)Key.Space] = Held;
            frame.ButtonsHeld[(int)GamepadButton.South] = Held;
        }
    }

    /// <summary>
    /// The letters come in the fixed order D, U, H: a press and release inside one frame reads
    /// "DU", and an idle frame gives an empty string.
    /// </summary>
    private static string Seen(InputState input, bool button) => button
        ? (input.GetButtonDown(GamepadButton.South) ? "D" : "") + (input.GetButtonUp(GamepadButton.South) ? "U" : "") + (input.GetButton(GamepadButton.South) ? "H" : "")
        : (input.GetKeyDown(Key.Space) ? "D" : "") + (input.GetKeyUp(Key.Space) ? "U" : "") + (input.GetKey(Key.Space) ? "H" : "");

    // Each frame's calls before it is stepped, and what the frame then reports: D pressed, U released, H held.
    [Theory]
    [InlineData("down,,,up,,", "DH,H,H,U,,")]
    [InlineData("tap,,tap,", "DU,,DU,")]
    [InlineData("down,tap,,", "DH,U,,")]
    [InlineData("down,up down,,up", "DH,DUH,H,U")]
    [InlineData(",,down,", ",,DH,H")]
    public void EdgesLastOneFrame_ForKeysAndButtons(string calls, string expected)
    {
        using var h = new HeadlessHost();
        var seen = new List<string>();
        // Empty parts are kept, because each stands for a frame without calls that is still
        // stepped. In "down,tap,," the tap meets a key already held, so it adds no new press and
        // leaves only the release, "U", followed by two idle frames.
        foreach (var frame in calls.Split(','))
        {
            foreach (var call in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (call)
                {
                    case "down": h.Input.KeyDown(Key.Space); h.Input.ButtonDown(GamepadButton.South); break;
                    case "up": h.Input.KeyUp(Key.Space); h.Input.ButtonUp(GamepadButton.South); break;
                    case "tap": h.Input.Tap(Key.Space); h.Input.Tap(GamepadButton.South); break;
                }
            }
            h.Step();
            string key = Seen(h.Host.Input, button: false);
            Assert.Equal(key, Seen(h.Host.Input, button: true));
            seen.Add(key);
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.False(h.Host.Input.GetKeyDown(Key.A));
    }

    /// <summary>
    /// The first false gives an empty entry and not a release, since nothing was held before it.
    /// </summary>
    [Fact]
    public void EdgesFollowHeldChanges_WhenTheSourceReportsNoEdges()
    {
        var source = new HeldOnlySource();
        using var host = new GameHost(new GameHostOptions { Content = Emberhop.Engine.Content.ContentSet.Empty(), Input = source });
        var seen = new List<string>();
        foreach (bool held in new[] { false, true, true, false, false, true })
        {
            source.Held = held;
            host.Step(1f / 60f);
            string key = Seen(host.Input, button: false);
            Assert.Equal(key, Seen(host.Input, button: true));
            seen.Add(key);
        }
        Assert.Equal(",DH,H,U,,DH", string.Join(",", seen));
    }

    /// <summary>
    /// No input changes after the release frame, yet the value must go on falling, so the axis has
    /// to be updated each frame and not just on input events. Ten held frames bring it only to
    /// about 0.5, which leaves room to see it fall over two frames before it reaches exactly 0.
    /// </summary>
    [Fact]
    public void AnAxisSettlesUnderGravity_OnFramesWhereNothingChanges()
    {
        using var h = new HeadlessHost();
        h.Input.KeyDown(Key.D);
        h.StepFrames(10);
        float held = h.Host.Input.GetAxis("Horizontal");
        Assert.InRange(held, 0.49f, 0.51f);

        h.Input.KeyUp(Key.D);
        h.Step();
        float released = h.Host.Input.GetAxis("Horizontal");
        h.Step();
        float later = h.Host.Input.GetAxis("Horizontal");
        Assert.True(released < held && later < released && later > 0, $"{held} {released} {later}");
        h.StepFrames(10);
        Assert.Equal(0f, h.Host.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, h.Host.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void AxesSetLater_AreTheOnesUpdated()
    {
        using var h = new HeadlessHost();
        // Replaces the whole set of axes. At this sensitivity one frame is enough for "Jump" to
        // reach 1, while "Horizontal" reads 0 although D is held, and leaves a log message instead
        // of throwing.
        h.Host.Input.SetAxes([new InputAxis { Name = "Jump", Positive = [Key.Space], Sensitivity = 60f }]);
        h.Input.KeyDown(Key.Space);
        h.Input.KeyDown(Key.D);
        h.Step();
        Assert.Equal(1f, h.Host.Input.GetAxis("Jump"));
        Assert.Equal(0f, h.Host.Input.GetAxis("Horizontal"));
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("'Horizontal' is not set up"));
    }
}
