/*
 * Tests particle effects by counting live particles after a known stretch of simulated time,
 * covering emission, lifetime, stopping, child effects, gravity, scaled time and allocation. Make
 * builds a host with one configured effect, and the caller steps that host and disposes it.
 * Expected counts are mostly rate × time, with a margin of one for frame rounding. The file also
 * holds the tolerance comparer for vectors that other rendering tests use, and a test of the
 * paused clock.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// The object stays inactive while setup runs, so the settings are in place when activation
    /// starts the effect. A burst therefore shows up in the count before any step. The caller owns
    /// the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, ParticleEffect Effect) Make(Action<ParticleEffect>? setup = null)
    {
        var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = new SceneObject("Fx");
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleEffect>();
        setup?.Invoke(fx);
        obj.SetActive(true);
        return (h, fx);
    }

    /// <summary>
    /// Each row gives a label, the extreme setting and the count at which the effect must stop.
    /// Rows that leave MaxParticles alone end at 256; the last raises it too and is held to
    /// MaxParticlesLimit.
    /// </summary>
    public static TheoryData<string, Action<ParticleEffect>, int> HugeSettings => new()
    {
        { "rate", f => f.Rate = float.MaxValue, 256 },
        { "infinite rate", f => f.Rate = float.PositiveInfinity, 256 },
        { "burst", f => f.Burst = int.MaxValue, 256 },
        { "capacity", f => { f.MaxParticles = int.MaxValue; f.Burst = int.MaxValue; }, ParticleEffect.MaxParticlesLimit },
    };

    [Theory]
    [MemberData(nameof(HugeSettings))]
    public void HugeSettings_FillTheEffect_AndTheFrameStillEnds(string kind, Action<ParticleEffect> setup, int expected)
    {
        // A lifetime of 10 s outlasts the three frames, so no particle dies and the count shows
        // the cap alone.
        var (h, fx) = Make(f => { f.Lifetime = 10; setup(f); });
        using var _ = h;
        h.StepFrames(3);
        Assert.True(fx.ParticleCount == expected, kind);
        // Only the capacity row asks for more than the hard limit, so only it may log that the
        // value was held.
        Assert.Equal(kind == "capacity", h.Log.Contains("is held to"));
    }

    [Fact]
    public void Rate_OverOneSecond_EmitsThatManyParticles()
    {
        var (h, fx) = Make(f => { f.Rate = 30; f.Lifetime = 10; });
        using var _ = h;
        h.StepSeconds(1f);
        Assert.InRange(fx.ParticleCount, 29, 31);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Particles_DieAfterTheirLifetime_SoCountLevelsOff()
    {
        var (h, fx) = Make(f => { f.Rate = 50; f.Lifetime = 0.5f; });
        using var _ = h;
        // Three seconds are six lifetimes, so the count has long levelled off.
        h.StepSeconds(3f);
        // At most rate × lifetime are alive at once.
        Assert.InRange(fx.ParticleCount, 15, 26);
    }

    [Fact]
    public void Stop_EndsEmission_ButLiveParticlesFinishTheirLife()
    {
        var (h, fx) = Make(f => { f.Rate = 40; f.Lifetime = 1f; });
        using var _ = h;
        h.StepSeconds(0.5f);
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        int before = fx.ParticleCount;
        h.Step();
        // Particles may die in this step, but a rise would mean emission went on after Stop.
        Assert.True(fx.ParticleCount <= before);
        // Slightly more than the 1 s lifetime, so even the youngest particle has expired.
        h.StepSeconds(1.1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Stop_WithClear_RemovesEveryParticleAtOnce()
    {
        var (h, fx) = Make(f => { f.Rate = 40; f.Lifetime = 5f; });
        using var _ = h;
        h.StepSeconds(0.5f);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void PlayAndStop_WithChildren_ReachEveryEffectBelow()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var root = new SceneObject("Root");
        var parent = root.AddComponent<ParticleEffect>();
        parent.PlayOnAwake = false;
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        var sub = child.AddComponent<ParticleEffect>();
        // Stopping the child first makes sure that its later IsPlaying comes from the parent's
        // Play.
        sub.Stop();

        parent.Play();
        Assert.True(parent.IsPlaying);
        Assert.True(sub.IsPlaying);

        parent.Stop();
        Assert.False(parent.IsPlaying);
        Assert.False(sub.IsPlaying);

        parent.Play(withChildren: false);
        Assert.True(parent.IsPlaying);
        Assert.False(sub.IsPlaying);
    }

    [Fact]
    public void Duration_StopsEmittingOnItsOwn()
    {
        var (h, fx) = Make(f => { f.Rate = 10; f.Duration = 0.5f; f.Lifetime = 5; });
        using var _ = h;
        // Emission ends at 0.5 s, so 10 per second leaves about 5 particles, which the 5 s
        // lifetime keeps alive for the count.
        h.StepSeconds(1f);
        Assert.False(fx.IsPlaying);
        Assert.InRange(fx.ParticleCount, 4, 6);
    }

    [Fact]
    public void Burst_EmitsAtPlay_CappedByMaxParticles()
    {
        var (h, fx) = Make(f => { f.Rate = 0; f.Burst = 50; f.MaxParticles = 20; f.Lifetime = 5; });
        using var _ = h;
        // No step has run yet: the burst of 50 is emitted on activation and cut to the 20 allowed.
        Assert.Equal(20, fx.ParticleCount);
        fx.Stop(clear: true);
        // Emit works on a stopped effect and must not set it playing again.
        fx.Emit(5);
        Assert.Equal(5, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndSpeedCarriesThemAlongUp()
    {
        var (h, fx) = Make(f => { f.Rate = 0; f.Burst = 1; f.Speed = 0; f.Gravity = 10; f.Lifetime = 5; });
        using var _ = h;
        h.StepSeconds(0.5f);
        // Free fall: ½ g t² = 1.25 (the per-frame integration lands a little past it).
        Assert.InRange(fx.Live[0].Position.Y, -1.4f, -1.2f);

        // Without spread or speed randomness the eight particles travel alike: 2 units per second
        // for 1 s puts them at y = 2.
        var (h2, up) = Make(f => { f.Rate = 0; f.Burst = 8; f.Speed = 2; f.SpeedRandomness = 0; f.Spread = 0; f.Lifetime = 5; });
        using var __ = h2;
        h2.StepSeconds(1f);
        foreach (var p in up.Live) Assert.Equal(new Vector3(0, 2, 0), p.Position, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Deactivating_TheObject_StopsAndClears()
    {
        var (h, fx) = Make(f => { f.Rate = 40; f.Lifetime = 5; });
        using var _ = h;
        h.StepSeconds(0.3f);
        fx.SceneObject.SetActive(false);
        // Read before the next step, so deactivation must clear the effect at once.
        Assert.False(fx.IsAlive);
        h.Step();
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Simulation_FollowsScaledTime_UnlessUnscaled()
    {
        var (h, fx) = Make(f => { f.Rate = 30; f.Lifetime = 10; });
        using var _ = h;
        var (h2, fx2) = Make(f => { f.Rate = 30; f.Lifetime = 10; f.UnscaledTime = true; });
        using var __ = h2;
        // With a time scale of 0 the first effect sees no time pass and emits nothing, while the
        // unscaled one still emits 30 × 1 s.
        h.Host.Time.TimeScale = 0;
        h2.Host.Time.TimeScale = 0;
        h.StepSeconds(1f);
        h2.StepSeconds(1f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.InRange(fx2.ParticleCount, 29, 31);
    }

    [Fact]
    public void PlayAndStop_WithChildren_AllocateNothingOnceWarm()
    {
        var (h, fx) = Make(f => { f.Rate = 30; f.Lifetime = 10; });
        using var _ = h;
        var child = new SceneObject("Sparks").AddComponent<ParticleEffect>();
        child.Transform.SetParent(fx.Transform, worldPositionStays: false);
        var grandchild = new SceneObject("Smoke").AddComponent<ParticleEffect>();
        grandchild.Transform.SetParent(child.Transform, worldPositionStays: false);
        // One round before measuring lets first-use allocations happen outside the measured loop.
        // The three-level hierarchy makes Play and Stop walk past direct children.
        fx.Play();
        fx.Stop();
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                fx.Play();
                fx.Stop();
            }
        }));
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no farther apart than the tolerance, for use with
/// Assert.Equal.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and rounding could split near neighbours,
    /// so one constant serves for all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public class PausedClockTests
{
    [Fact]
    public void PausedHost_FreezesScaledEffects_WhileRealTimeGoesOn()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var fx = new SceneObject("Fx").AddComponent<ParticleEffect>();
        fx.Lifetime = 10;
        h.StepSeconds(0.5f);
        int count = fx.ParticleCount;
        // Both clocks are noted just before the pause: scaled time must then stay exactly equal,
        // while real time gains the stepped second.
        double scaled = h.Host.Time.Time, real = h.Host.Time.RealTime;

        h.Host.Time.Paused = true;
        h.StepSeconds(1f);
        Assert.Equal(count, fx.ParticleCount);
        Assert.Equal(scaled, h.Host.Time.Time);
        Assert.Equal(real + 1, h.Host.Time.RealTime, 2);
        Assert.Equal(0f, GameTime.DeltaTime);

        h.Host.Time.Paused = false;
        h.StepSeconds(0.5f);
        Assert.True(fx.ParticleCount > count);
    }
}
