/*
 * Traces opacity frame by frame for two components: Fade, whose fading runs on real time and whose
 * delay runs on game time, and FadeOut, which runs on game time alone. Fixture owns the host,
 * builds either component on an OpacityGroup and counts callbacks. Tests step the host with fixed
 * frame lengths and compare the opacity after each step, so the traces depend on which frame a
 * fade first writes in, when it holds and when it calls back.
 */
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Emberhop.Game.Tests.Presentation;

public class FadeTests
{
    // Quarter-second frames keep every opacity exact.
    private const float Frame = 0.25f;

    /// <summary>
    /// Callbacks is shared by the fades a fixture makes, so a test with two running fades sees
    /// their sum.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public int Callbacks;

        /// <summary>
        /// The host is a field initialiser and exists before this body runs. The one step puts a
        /// frame with the chosen time scale behind it before a test creates a fade.
        /// </summary>
        public Fixture(float timeScale = 1f)
        {
            GameTime.TimeScale = timeScale;
            H.Step(Frame);
        }

        /// <summary>
        /// The object is inactive until the fields are set, because activation starts the fade with
        /// the values it finds.
        /// </summary>
        public (Fade Fade, OpacityGroup Group) Fade(float opacity, float duration, float delay = 0f, bool inOut = false, bool loop = false)
        {
            var o = new SceneObject("Cover");
            o.SetActive(false);
            var group = o.AddComponent<OpacityGroup>();
            group.Opacity = opacity;
            var fade = o.AddComponent<Fade>();
            fade.m_duration = duration;
            fade.m_delay = delay;
            fade.m_inOut = inOut;
            fade.m_loop = loop;
            fade.m_startOnStart = true;
            fade._callback = new ResponseList();
            fade._callback.AddListener(() => Callbacks++);
            o.SetActive(true);
            return (fade, group);
        }

        /// <summary>
        /// No setup while inactive is needed here: nothing fades until the test calls Activate. The
        /// duration keeps its default, which the traces below show to be half a second.
        /// </summary>
        public (FadeOut Fade, OpacityGroup Group) FadeOut(float opacity)
        {
            var o = new SceneObject("Flash");
            var group = o.AddComponent<OpacityGroup>();
            group.Opacity = opacity;
            var fade = o.AddComponent<FadeOut>();
            fade._opacityGroup = group;
            return (fade, group);
        }

        /// <summary>Steps frames and returns the opacity after each.</summary>
        public float[] Trace(OpacityGroup g, int frames)
        {
            var result = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                H.Step(Frame);
                result[i] = g.Opacity;
            }
            return result;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// One second takes four frames of 0.25. The fifth frame holds the target, and the callback
    /// comes on the sixth. The frames after that show that it neither repeats nor changes the
    /// opacity.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Fade_RunsOnRealTime_WhateverTheTimeScale(float timeScale)
    {
        using var f = new Fixture(timeScale);
        var (fade, g) = f.Fade(opacity: 1f, duration: 1f);
        Assert.Equal(1f, fade.Duration);
        Assert.Equal(1f, g.Opacity); // the first write belongs to the next frame
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f], f.Trace(g, 5));
        Assert.Equal(0, f.Callbacks);
        f.H.Step(Frame);
        Assert.Equal(1, f.Callbacks);
        f.Trace(g, 8);
        Assert.Equal(0f, g.Opacity);
        Assert.Equal(1, f.Callbacks);
    }

    /// <summary>
    /// The target is one minus the starting opacity, so 0.3 goes to 0.7. Two frames do the fading
    /// and the other two leave room to settle.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 0.7f)]
    public void Fade_GoesToTheComplementaryOpacity(float from, float to)
    {
        using var f = new Fixture();
        var (_, g) = f.Fade(from, duration: 0.5f);
        f.Trace(g, 4);
        Assert.Equal(to, g.Opacity, 5);
    }

    /// <summary>
    /// The duration applies to each half: four frames down, one held at 0, four frames up. The
    /// callback count stays at 1 after the return, so the way back has no callback of its own.
    /// </summary>
    [Fact]
    public void InOutFade_ComesBackExactly_AndCallsBackOnceAtTheMidpoint()
    {
        using var f = new Fixture();
        var (_, g) = f.Fade(1f, duration: 1f, inOut: true);
        var trace = f.Trace(g, 11);
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f, 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f], trace);
        Assert.Equal(1, f.Callbacks);
        f.Trace(g, 8);
        Assert.Equal(1f, g.Opacity);
        Assert.Equal(1, f.Callbacks);
    }

    [Fact]
    public void LoopingFade_SwingsBackAndForth_CallingBackAtTheEndOfEachSwing()
    {
        using var f = new Fixture();
        var (_, g) = f.Fade(1f, duration: 0.5f, loop: true);
        // Each swing: two frames of fading, one frame at the target, one frame of the next fade's delay.
        var trace = f.Trace(g, 12);
        Assert.Equal([0.5f, 0f, 0f, 0f, 0.5f, 1f, 1f, 1f, 0.5f, 0f, 0f, 0f], trace);
        Assert.Equal(3, f.Callbacks);
    }

    /// <summary>
    /// With no duration the first frame already writes the target, but the callback still waits for
    /// the frame after it.
    /// </summary>
    [Fact]
    public void ZeroDuration_JumpsToTheTarget_ThenCallsBackAndEndsOnTheNextFrame()
    {
        using var f = new Fixture();
        var (_, g) = f.Fade(1f, duration: 0f);
        f.H.Step(Frame);
        Assert.Equal(0f, g.Opacity);
        Assert.Equal(0, f.Callbacks);
        f.H.Step(Frame);
        Assert.Equal(1, f.Callbacks);
    }

    [Fact]
    public void Delay_RunsOnGameTime_SoAStoppedGameHoldsTheFade_AndHalfSpeedDoublesIt()
    {
        using var f = new Fixture(timeScale: 0f);
        var (_, g) = f.Fade(1f, duration: 0.25f, delay: 0.5f);
        // Twenty frames are five seconds of real time, ten times the delay, yet at time scale 0
        // none of it counts.
        f.Trace(g, 20);
        Assert.Equal(1f, g.Opacity);

        GameTime.TimeScale = 0.5f;
        // Four frames of half-speed time end the delay, and that frame already fades a whole frame's worth.
        Assert.Equal([1f, 1f, 1f, 0f, 0f], f.Trace(g, 5));
    }

    [Fact]
    public void StartingASecondFade_LeavesTheFirstRunning()
    {
        using var f = new Fixture();
        var (fade, g) = f.Fade(1f, duration: 1f);
        f.Trace(g, 2);
        // The opacity is 0.5 here, and the opposite of 0.5 is 0.5, so the new fade just holds that
        // value. In the next frame only the first fade writes, giving 0.25; in the one after, the
        // new fade's 0.5 covers the first one's 0.
        fade.StartFade(1f);
        // Both write every frame; the later-started one writes last.
        Assert.Equal([0.25f, 0.5f], f.Trace(g, 2));
        f.Trace(g, 6);
        Assert.Equal(2, f.Callbacks);
    }

    [Theory]
    [InlineData(false, 2)] // the component alone: the first fade keeps running beside the new one
    [InlineData(true, 1)]  // the whole object: its fade stops, only the new one finishes
    public void Reenabling_StartsAnotherFade_AndOnlyDeactivatingTheObjectStopsTheOldOne(bool deactivateObject, int callbacks)
    {
        using var f = new Fixture();
        var (fade, g) = f.Fade(1f, duration: 1f);
        f.Trace(g, 2);
        if (deactivateObject)
        {
            fade.SceneObject.SetActive(false);
            fade.SceneObject.SetActive(true);
        }
        else
        {
            fade.Enabled = false;
            fade.Enabled = true;
        }
        // Ten frames are enough for a one-second fade to finish and call back, so the count tells
        // how many fades were still alive.
        f.Trace(g, 10);
        Assert.Equal(callbacks, f.Callbacks);
    }

    [Fact]
    public void FadeOut_ShowsAtOnce_ReachesZeroAfterItsDuration_AndRestartsOnASecondRequest()
    {
        using var f = new Fixture();
        f.H.Step(0.125f); // requests come inside a frame: its delta is the one the fade counts first
        var (fade, g) = f.FadeOut(0f);
        fade.Activate();
        Assert.Equal(1f, g.Opacity);
        var trace = new float[4];
        // Each step is a quarter of the half-second duration, so the opacity drops by 0.25.
        for (int i = 0; i < 4; i++) { f.H.Step(0.125f); trace[i] = g.Opacity; }
        Assert.Equal([0.75f, 0.5f, 0.25f, 0f], trace);

        fade.Activate();
        f.H.Step(0.125f);
        f.H.Step(0.125f);
        Assert.Equal(0.5f, g.Opacity);
        // Asked again halfway, it jumps back to 1 and counts its full duration from there.
        fade.Activate();
        Assert.Equal(1f, g.Opacity);
        f.H.Step(0.125f);
        Assert.Equal(0.75f, g.Opacity);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    public void FadeOut_RunsOnGameTime(float timeScale, int framesToZero)
    {
        using var f = new Fixture(timeScale);
        // Replaces the fixture's 0.25 frame as the current one; counted first, that would use up
        // half the duration at once. At half speed each step adds 0.0625 seconds, so 0.5 takes
        // eight steps instead of four.
        f.H.Step(0.125f);
        var (fade, g) = f.FadeOut(0f);
        fade.Activate();
        for (int i = 1; i < framesToZero; i++)
        {
            f.H.Step(0.125f);
            Assert.True(g.Opacity > 0f, $"already invisible after {i} frames");
        }
        f.H.Step(0.125f);
        Assert.Equal(0f, g.Opacity);
    }

    /// <summary>
    /// Even with no duration the flash needs game time to pass before it goes: at time scale 1 it
    /// is gone within three frames, at 0 it stays fully visible.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void FadeOut_WithNoDuration_StillShowsOnTheRequestFrame_AndHoldsWhileTheGameIsStopped(float timeScale, float afterFrames)
    {
        using var f = new Fixture(timeScale);
        var (fade, g) = f.FadeOut(0f);
        fade._duration = 0f;
        fade.Activate();
        Assert.Equal(1f, g.Opacity);
        f.Trace(g, 3);
        Assert.Equal(afterFrames, g.Opacity);
    }

    [Fact]
    public void FadeOut_StaysVisibleWhileTheGameIsStopped()
    {
        using var f = new Fixture(timeScale: 0f);
        var (fade, g) = f.FadeOut(0f);
        fade.Activate();
        f.Trace(g, 20);
        Assert.Equal(1f, g.Opacity);
        // Once time runs again the fade carries on without a new request, and four frames of 0.25
        // cover the half second with some to spare.
        GameTime.TimeScale = 1f;
        f.Trace(g, 4);
        Assert.Equal(0f, g.Opacity);
    }
}
