/*
 * Checks the repeating cycle of a water trap: a random wait, a boiling warning, a rise with spray,
 * a hold, a fall and a rest. Geyser builds a trap with its column and two effects, and
 * WarningStarts steps the host and records when boiling begins. The trap's phases run on a Timer,
 * so the last two tests share one between traps or switch it off to show what the cycle depends
 * on.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Timer = Corvane.Timer;

namespace Emberhop.Game.Tests.Gameplay;

public class WaterTrapTests
{
    private sealed class Geyser
    {
        public readonly WaterTrap Trap;
        public readonly Transform Column;
        public readonly ParticleEffect Boiling, Spray;

        /// <summary>
        /// The root stays inactive until the timer, collider and effects are assigned, so the trap
        /// wakes fully wired. Passing sharedTimer lets two traps use one timer.
        /// </summary>
        public Geyser(Timer? sharedTimer = null)
        {
            var root = new SceneObject("Geyser");
            root.SetActive(false);
            Trap = root.AddComponent<WaterTrap>();
            Trap._timer = sharedTimer ?? root.AddComponent<Timer>();
            var column = new SceneObject("Column") { Layer = 4 };
            column.Transform.SetParent(root.Transform, false);
            // Starts the column at its low resting height. A trap that does nothing leaves it at
            // exactly -4, which later tests rely on.
            column.Transform.LocalPosition = new Vector3(0f, -4f, 0f);
            Trap._collider = column.AddComponent<CylinderCollider>();
            Column = column.Transform;
            Boiling = Effect(root, "Boiling");
            Spray = Effect(root, "Spray");
            Trap._boilingVfx = Boiling;
            Trap._geyservfx = Spray;
            root.SetActive(true);
        }

        private static ParticleEffect Effect(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            var fx = o.AddComponent<ParticleEffect>();
            // With play on awake off, IsPlaying turns true only when something starts the effect.
            fx.PlayOnAwake = false;
            return fx;
        }
    }

    /// <summary>Times at which the boiling starts, over <paramref name="seconds"/> of frames of <paramref name="frame"/> seconds.</summary>
    private static List<float> WarningStarts(PlatformFixture f, Geyser g, float seconds, float frame = PlatformFixture.Frame)
    {
        var starts = new List<float>();
        bool was = false;
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 1; i <= frames; i++)
        {
            f.H.Step(frame);
            // Records the change from silent to boiling, not each boiling frame. The time is that
            // of the frame's end, so a start in the first frame counts as one frame, not zero.
            if (g.Boiling.IsPlaying && !was) starts.Add(i * frame);
            was = g.Boiling.IsPlaying;
        }
        return starts;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void FirstWarning_ComesWithinTwoSeconds_ThenOneEveryFiveSeconds(int seed)
    {
        using var f = new PlatformFixture(seed);
        var g = new Geyser();

        // Quarter-second frames keep the phase ends on frame boundaries, so the gaps come out exact.
        const float frame = 0.25f;
        var starts = WarningStarts(f, g, 18f, frame);

        Assert.InRange(starts[0], 0f, 2f + frame);
        // Four starts fit in 18 s whatever the seed: a first at 0.25 s gives 15.25 s as the fourth
        // and 20.25 s as the fifth, and a first at 2.25 s gives 17.25 s as the fourth.
        Assert.Equal(4, starts.Count);
        for (int i = 1; i < starts.Count; i++) Assert.Equal(5f, starts[i] - starts[i - 1], 0.001f);
    }

    [Fact]
    public void Column_RisesToFourAfterTheWarning_HoldsWithTheSpray_ThenFallsToMinusFourAndRests()
    {
        using var f = new PlatformFixture();
        var g = new Geyser();
        // Called for its stepping alone; the list is dropped.
        WarningStarts(f, g, 2.1f);         // the first warning has begun by now
        while (g.Boiling.IsPlaying) f.H.Step(PlatformFixture.Frame);

        // The loop stopped on the frame the boiling ended, so the times below count from there:
        // top by 1.02 s, still spraying at 1.92 s, falling by 2.12 s, back down by 3.12 s.
        Assert.True(g.Spray.IsPlaying);
        f.Seconds(1.02f);
        Assert.Equal(4f, g.Column.LocalPosition.Y, 0.001f);
        f.Seconds(0.9f);
        Assert.True(g.Spray.IsPlaying);
        f.Seconds(0.2f);                   // the fall has begun
        Assert.False(g.Spray.IsPlaying);
        f.Seconds(1f);
        Assert.Equal(-4f, g.Column.LocalPosition.Y, 0.001f);
        Assert.False(g.Boiling.IsPlaying);
    }

    [Fact]
    public void TwoTrapsOnOneTimer_CancelEachOthersPhases_SoTheFirstNeverErupts()
    {
        using var f = new PlatformFixture();
        var clock = new SceneObject("Clock").AddComponent<Timer>();
        var first = new Geyser(clock);
        // Activated after the first trap, so its wait replaces the one the first had pending on
        // the shared timer.
        var second = new Geyser(clock);

        bool firstBoiled = false, secondBoiled = false;
        // 600 frames are 12 s, far beyond the two seconds within which a lone trap gives its first
        // warning.
        for (int i = 0; i < 600; i++)
        {
            f.H.Step(PlatformFixture.Frame);
            firstBoiled |= first.Boiling.IsPlaying;
            secondBoiled |= second.Boiling.IsPlaying;
        }
        Assert.False(firstBoiled);
        Assert.Equal(-4f, first.Column.LocalPosition.Y);
        Assert.True(secondBoiled);
    }

    [Fact]
    public void WithItsTimerObjectInactive_TheTrapWaitsForEver_WithoutAnError()
    {
        using var f = new PlatformFixture();
        var clock = new SceneObject("Clock");
        var timer = clock.AddComponent<Timer>();
        clock.SetActive(false);
        var g = new Geyser(timer);

        bool boiled = false;
        // 500 frames are 10 s, five times the longest first wait.
        for (int i = 0; i < 500; i++)
        {
            f.H.Step(PlatformFixture.Frame);
            boiled |= g.Boiling.IsPlaying || g.Spray.IsPlaying;
        }
        Assert.False(boiled);
        Assert.Equal(-4f, g.Column.LocalPosition.Y);
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }
}
