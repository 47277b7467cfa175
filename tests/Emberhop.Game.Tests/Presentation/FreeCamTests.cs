/*
 * Drives a FreeCam component through a headless host. Each test builds a host and a camera with
 * Make, feeds in key, wheel or pointer input, advances some frames and compares the camera's
 * position or angles with exact figures. Movement is expected to scale with game time, wheel zoom
 * is not. Mouse look is state carried from one frame to the next, so the order of input calls and
 * Step calls is part of what those tests check.
 */
using System.Numerics;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Presentation;

public class FreeCamTests
{
    /// <summary>
    /// The host is made current before the scene object is built, because the object is constructed
    /// without being handed one. The caller owns the returned host and disposes it.
    /// </summary>
    private static (HeadlessHost, FreeCam) Make(Vector3 euler = default)
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var cam = new SceneObject("Cam").AddComponent<FreeCam>();
        cam.Transform.EulerAngles = euler;
        return (h, cam);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Offsets from the origin after half a second without rotation. A plain key gives 10 units a
    /// second, so 5 here; either shift key makes it ten times as fast, so 50. Opposite keys cancel
    /// out.
    /// </summary>
    public static TheoryData<Key[], Vector3> Moves => new()
    {
        { [Key.W], new(0, 0, 5) },
        { [Key.W, Key.LeftShift], new(0, 0, 50) },
        { [Key.Up, Key.RightShift], new(0, 0, 50) },
        { [Key.S], new(0, 0, -5) },
        { [Key.A], new(-5, 0, 0) },
        { [Key.Right], new(5, 0, 0) },
        { [Key.A, Key.D], Vector3.Zero },
        { [Key.Q], new(0, 5, 0) },
        { [Key.E], new(0, -5, 0) },
        { [Key.PageUp], new(0, 5, 0) },
        { [Key.F], new(0, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void HeldKeys_MoveTheCamera_ForHalfASecond(Key[] keys, Vector3 expected)
    {
        var (h, cam) = Make();
        using var _ = h;
        foreach (var k in keys) h.Input.KeyDown(k);

        h.StepSeconds(0.5f);

        AssertNear(expected, cam.Transform.Position);
    }

    [Fact]
    public void Moves_FollowTheCamerasOwnAxes_ButRAndFUseTheWorldUp()
    {
        // A pitch of 90 degrees turns forward from +z to -y and the camera's up from +y to +z.
        // Positions add up across the three moves, and each key is released first so that two
        // moves never mix.
        var (h, cam) = Make(new Vector3(90, 0, 0)); // looking straight down
        using var _ = h;
        h.Input.KeyDown(Key.W);
        h.StepSeconds(0.5f);
        AssertNear(new(0, -5, 0), cam.Transform.Position);
        h.Input.KeyUp(Key.W);

        h.Input.KeyDown(Key.R);
        h.StepSeconds(0.5f);
        AssertNear(new(0, 0, 0), cam.Transform.Position);
        h.Input.KeyUp(Key.R);

        h.Input.KeyDown(Key.Q); // the camera's own up now points along +z
        h.StepSeconds(0.5f);
        AssertNear(new(0, 0, 5), cam.Transform.Position);
    }

    [Fact]
    public void SlowMotion_SlowsTheMoves()
    {
        var (h, cam) = Make();
        using var _ = h;
        GameTime.TimeScale = 0.5f;
        h.Input.KeyDown(Key.W);
        // 10 units a second for 0.5 seconds at half time scale gives 2.5.
        h.StepSeconds(0.5f);
        AssertNear(new(0, 0, 2.5f), cam.Transform.Position);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 50f)]
    public void Wheel_ZoomsAlongTheForwardAxis_WithoutATimeFactor(bool shift, float expected)
    {
        var (h, cam) = Make();
        using var _ = h;
        if (shift) h.Input.KeyDown(Key.LeftShift);
        h.Input.Scroll(1f);
        // The frame lasts only a millisecond, so a zoom multiplied by frame time would give about
        // 0.01 instead of 10.
        h.Step(0.001f);
        AssertNear(new(0, 0, expected), cam.Transform.Position);
    }

    [Fact]
    public void RightButton_TurnsMouseLookOnWhileHeld_AndHidesTheCursor()
    {
        var (h, cam) = Make();
        using var _ = h;
        h.Input.MovePointerBy(new(100, 0));
        h.Step();
        AssertNear(Vector3.Zero, cam.Transform.LocalEulerAngles); // not looking yet

        h.Input.SecondaryDown();
        h.Step();
        Assert.True(cam.looking);
        Assert.False(Screen.CursorVisible);

        // 10 pixels right and 5 up: Mouse X 1, Mouse Y 0.5 at the engine's mouse sensitivity.
        h.Input.MovePointerBy(new(10, 5));
        h.Step();
        var e = cam.Transform.LocalEulerAngles;
        Assert.Equal(3f, e.Y, 3);
        // Half a unit of Mouse Y at 3 degrees per unit tilts up by 1.5, which may be reported as
        // 358.5; angles above 180 are folded back to negative ones before comparing.
        Assert.Equal(-1.5f, e.X > 180 ? e.X - 360 : e.X, 3);
        Assert.Equal(0f, e.Z, 3);

        h.Input.SecondaryUp();
        h.Step();
        Assert.False(cam.looking);
        Assert.True(Screen.CursorVisible);
    }

    // The look is applied before the button is read, so each edge of the button takes effect a frame later.
    [Fact]
    public void Look_StartsTheFrameAfterThePress_AndStillTurnsInTheFrameOfTheRelease()
    {
        var (h, cam) = Make();
        using var _ = h;
        h.Input.SecondaryDown();
        h.Input.MovePointerBy(new(10, 0));
        h.Step();
        Assert.True(cam.looking);
        AssertNear(Vector3.Zero, cam.Transform.LocalEulerAngles);

        h.Input.SecondaryUp();
        h.Input.MovePointerBy(new(10, 0));
        h.Step();
        Assert.False(cam.looking);
        // Of the two 10-pixel moves only the second counts: 3 degrees, not 6.
        Assert.Equal(3f, cam.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Disabling_StopsLooking_AndShowsTheCursor()
    {
        var (h, cam) = Make();
        using var _ = h;
        cam.StartLooking();
        // No frame is stepped afterwards, so disabling itself has to end the look and bring the
        // cursor back.
        cam.Enabled = false;
        Assert.False(cam.looking);
        Assert.True(Screen.CursorVisible);
    }
}
