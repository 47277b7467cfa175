/*
 * Checks that haptic requests become motor calls on a device over time. Make builds a host, makes
 * it current and plugs a recording Pad into its HapticsSystem; the tests then call the static
 * Haptics class, step the host to let time pass, and read the calls the pad has logged. The pulse
 * tables behind the kinds are also checked directly, without a host.
 */
using Emberhop.Engine.Haptics;

namespace Emberhop.Engine.Tests.Haptics;

public class HapticsTests
{
    private sealed class Pad : IHapticsDevice
    {
        public bool Connected = true;
        public readonly List<(float Low, float High)> Calls = new();
        public bool IsSupported => Connected;
        public void SetMotors(float low, float high) => Calls.Add((low, high));
        /// <summary>
        /// Needs at least one recorded call; on an empty list the index throws.
        /// </summary>
        public (float, float) Last => Calls[^1];
    }

    /// <summary>
    /// The host must be current before the static Haptics class is used. The caller takes over the
    /// returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost, Pad) Make()
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var pad = new Pad();
        h.Host.GetSystem<HapticsSystem>().Device = pad;
        return (h, pad);
    }

    [Fact]
    public void Headless_IsUnsupported_AndPlayingDoesNothing()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        // The long name is needed because within this namespace plain Haptics means the namespace,
        // not the class.
        Assert.False(Engine.Haptics.Haptics.IsSupported);
        Engine.Haptics.Haptics.Play(HapticsKind.HeavyImpact);
        Assert.False(h.Host.GetSystem<HapticsSystem>().IsPlaying);
    }

    [Fact]
    public void Pattern_DrivesTheMotors_ThenStopsThem()
    {
        var (h, pad) = Make();
        using var _ = h;
        Engine.Haptics.Haptics.Play(HapticsKind.Success);
        // The first pulse reaches the motors inside Play, before time advances.
        Assert.Equal((0.2f, 0.5f), pad.Last);
        h.StepSeconds(0.1f);
        Assert.Equal((0f, 0f), pad.Last); // the gap between the two taps
        h.StepSeconds(0.1f);
        Assert.Equal((0.45f, 0.8f), pad.Last);
        // By now 0.4 seconds have passed, so the second tap, which was running at 0.2, has ended
        // too.
        h.StepSeconds(0.2f);
        Assert.Equal((0f, 0f), pad.Last);
        Assert.False(h.Host.GetSystem<HapticsSystem>().IsPlaying);
    }

    [Fact]
    public void SwitchOff_IgnoresRequests_AndStopsARunningPattern()
    {
        var (h, pad) = Make();
        using var _ = h;
        Engine.Haptics.Haptics.Play(HapticsKind.Failure);
        Engine.Haptics.Haptics.Enabled = false;
        // Switching off stops the motors at once, without waiting for a step.
        Assert.Equal((0f, 0f), pad.Last);
        int calls = pad.Calls.Count;
        Engine.Haptics.Haptics.Play(HapticsKind.HeavyImpact);
        h.StepSeconds(0.5f);
        // An equal count shows both that the new request was dropped and that the stopped pattern
        // sends nothing more as time passes.
        Assert.Equal(calls, pad.Calls.Count);
        Engine.Haptics.Haptics.Enabled = true;
        Engine.Haptics.Haptics.Play(HapticsKind.HeavyImpact);
        Assert.Equal((1f, 0.7f), pad.Last);
    }

    [Fact]
    public void DisconnectedPad_IsUnsupported()
    {
        var (h, pad) = Make();
        using var _ = h;
        pad.Connected = false;
        Assert.False(Engine.Haptics.Haptics.IsSupported);
        Engine.Haptics.Haptics.Play(HapticsKind.LightImpact);
        // With no pad connected the device gets no call at all, not even one that sets the motors
        // to zero.
        Assert.Empty(pad.Calls);
    }

    [Theory]
    [InlineData(HapticsKind.Selection)]
    [InlineData(HapticsKind.Success)]
    [InlineData(HapticsKind.Warning)]
    [InlineData(HapticsKind.Failure)]
    [InlineData(HapticsKind.LightImpact)]
    [InlineData(HapticsKind.MediumImpact)]
    [InlineData(HapticsKind.HeavyImpact)]
    [InlineData(HapticsKind.RigidImpact)]
    [InlineData(HapticsKind.SoftImpact)]
    public void EveryKindButNone_IsAShortFeltPattern(HapticsKind kind)
    {
        var pulses = HapticPatterns.For(kind);
        Assert.False(pulses.IsEmpty);
        // The sum of the pulse times and the strongest motor level together decide whether a
        // pattern is short and yet can be felt.
        float total = 0, strongest = 0;
        foreach (var p in pulses)
        {
            Assert.InRange(p.Low, 0f, 1f);
            Assert.InRange(p.High, 0f, 1f);
            total += p.Seconds;
            strongest = MathF.Max(strongest, MathF.Max(p.Low, p.High));
        }
        Assert.InRange(total, 0.02f, 0.6f);
        Assert.True(strongest > 0.2f);
    }

    [Fact]
    public void None_AndUnknownValues_PlayNothing()
    {
        var (h, pad) = Make();
        using var _ = h;
        Engine.Haptics.Haptics.Play(HapticsKind.None);
        // An enum variable can hold a number with no named member, so the pattern lookup has to
        // cope with one.
        Engine.Haptics.Haptics.Play((HapticsKind)42);
        Assert.Empty(pad.Calls);
    }
}
