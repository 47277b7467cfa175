/*
 * Drives a burnable platform through landing, ignition, burning and vanishing, stepping a
 * PlatformFixture frame by frame. Tests move a body in with Enter, pass time with Seconds, then
 * look at the effects, the burn bar and whether the platform is alive. Enter and Leave each run
 * one 0.02 s frame themselves, so a 0.44 s wait after an entry ends at 0.46 s. The timeline
 * expected is ignition at 0.5 s and, with _disappear set, the end 2 s later. Checks sit just
 * before and just after those moments.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Tweening;

namespace Emberhop.Game.Tests.Gameplay;

public class InflamableTests
{
    [Fact]
    public void Entry_ShowsTheImpactAtOnce_AndWithoutDisappearIgnitesAfterHalfASecond_ThenBurnsForEver()
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero);
        var character = f.Character();
        var health = character.GetComponent<Player>()!._currentHealth!;
        float healthBefore = health.Value;
        // The fixture builds the bar active, so the platform itself must have hidden it on
        // activation.
        Assert.False(platform._hpbar!.SceneObject.ActiveSelf);

        f.Enter(character, platform);
        Assert.True(platform._onHitVFX!.ActiveSelf);
        Assert.False(platform._burningVFX!.ActiveSelf);

        // Brackets the ignition: no fire 0.46 s after the entry, fire at 0.56 s.
        f.Seconds(0.44f);
        Assert.False(platform._burningVFX.ActiveSelf);
        f.Seconds(0.1f);
        Assert.True(platform._burningVFX.ActiveSelf);

        f.Seconds(30f);
        Assert.True(platform.IsAlive());
        Assert.False(platform._hpbar.SceneObject.ActiveSelf);
        Assert.Equal(5f, platform._healthBoost);
        Assert.Equal(healthBefore, health.Value); // the boost is carried, never given
    }

    [Fact]
    public void WithDisappear_VanishesTwoAndAHalfSecondsAfterTheEntry_AsTheBurnBarEmpties()
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => p._disappear = true);
        var bar = platform._hpbar!;
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(0.54f);
        Assert.True(bar.SceneObject.ActiveSelf);
        f.Seconds(1f); // half of the 2 s burn
        // At 1.56 s the fire has burned about 1.06 s of its 2 s, which leaves the bar near 0.47,
        // inside the tolerance.
        Assert.Equal(0.5f, bar.LocalScale.X, 0.05f);

        // Brackets the end at 2.5 s: alive at 2.46 s, gone at 2.56 s. The bar is a child of the
        // platform and goes with it.
        f.Seconds(0.9f);
        Assert.True(platform.IsAlive());
        Assert.Equal(0.05f, bar.LocalScale.X, 0.05f);
        f.Seconds(0.1f);
        Assert.False(platform.IsAlive());
        Assert.False(bar.IsAlive());
    }

    /// <summary>
    /// A landing asks for ignition half a second later, and an ignition sets the end 2 s after
    /// itself. Landing again at 1.0 s ignites at 1.5 s and ends at 3.5 s; at 2.2 s the ignition
    /// would fall at 2.7 s, too late to move the end at 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 2.8f)] // before the fire: the ignition waits another half second
    [InlineData(1.0f, 3.5f)] // while the fire burns: the next ignition restarts the 2 s count
    [InlineData(1.5f, 4.0f)]
    [InlineData(2.2f, 2.5f)] // the end that was due comes before the next ignition
    public void LandingAgain_PostponesTheEnd_OnlyIfTheNextIgnitionComesFirst(float reentry, float gone)
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => p._disappear = true);
        var bar = platform._hpbar!;
        var character = f.Character();

        f.Enter(character, platform);
        f.Leave(character);
        // The first Enter and Leave have already used 0.04 s, so the second entry begins exactly
        // reentry seconds after the first.
        f.Seconds(reentry - 0.04f);
        f.Enter(character, platform);

        // With the frame of the second Enter, the two checks fall 0.08 s before and 0.12 s after
        // the expected end.
        f.Seconds(gone - reentry - 0.1f);
        Assert.True(platform.IsAlive());
        Assert.InRange(bar.LocalScale.X, 0f, 0.06f); // the bar runs out with the platform
        f.Seconds(0.2f);
        Assert.False(platform.IsAlive());
    }

    [Fact]
    public void LandingAgain_LetsTheBurnBarGoOnShrinkingFromWhereItStands()
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => p._disappear = true);
        var bar = platform._hpbar!;
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(1.5f); // a second of burning: the bar is at one half
        float before = bar.LocalScale.X;
        f.Leave(character);
        f.Enter(character, platform);
        f.Seconds(0.5f); // re-ignition: the bar restarts from where it stood, over the full duration
        float atReignition = bar.LocalScale.X;
        // The bar keeps shrinking while the new ignition is pending, from about 0.49 to about
        // 0.23. A bar reset to full would fail here.
        Assert.True(atReignition < before);
        f.Seconds(1f);
        Assert.Equal(atReignition / 2f, bar.LocalScale.X, 0.05f);
    }

    [Fact]
    public void WithoutABurnBar_ThePlatformStillVanishesOnTime()
    {
        using var f = new PlatformFixture();
        // With no bar to shrink, the end must come from something other than the bar reaching
        // zero.
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => { p._disappear = true; p._hpbar = null; });
        var crate = f.Character(withPlayer: false);

        f.Enter(crate, platform);
        f.Seconds(2.44f);
        Assert.True(platform.IsAlive());
        f.Seconds(0.1f);
        Assert.False(platform.IsAlive());
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void WhilePaused_TheBurnHolds_EvenWhenTweensDefaultToRealTime()
    {
        using var f = new PlatformFixture();
        // A slow-motion controller makes real time the default for every later tween.
        Tweens.DefaultRealTime = true;
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => p._disappear = true);
        var bar = platform._hpbar!;
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(1.5f);
        GameTime.TimeScale = 0f;
        float held = bar.LocalScale.X;
        // Frames still run at time scale zero, so 5 s of real time pass, twice the whole timeline.
        // A shrink following real time would have moved the bar.
        f.Seconds(5f);
        Assert.True(platform.IsAlive());
        Assert.Equal(held, bar.LocalScale.X);

        GameTime.TimeScale = 1f;
        // About 1.52 s of game time had passed before the pause, so these checks fall at 2.42 s
        // and 2.62 s.
        f.Seconds(0.9f);
        Assert.True(platform.IsAlive());
        f.Seconds(0.2f);
        Assert.False(platform.IsAlive());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Vanishing_SinksTheCharacter_OnlyOnAFloatingPlatform_AndOnlyIfItIsStillInside(bool floating, bool staysInside)
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => { p._disappear = true; p._isFloating = floating; });
        var character = f.Character();

        f.Enter(character, platform);
        if (!staysInside)
        {
            f.Leave(character);
            // Puts the character beside the volume, which ends at x = 1, at the same 0.3 height an
            // entry gives. Leave alone would have left it at height 0.
            character.Transform.Position = new Vector3(5f, 0.3f, 0f);
        }
        float startY = character.Transform.Position.Y;
        f.Seconds(2.6f);
        Assert.False(platform.IsAlive());
        // Leaves time for a sink to finish before the height is read.
        f.Seconds(0.6f);

        bool sunk = floating && staysInside;
        Assert.True(character.IsAlive());
        // The sink ends at an absolute height of -1. Gravity is off for the body, so otherwise it
        // should stay at its starting height.
        Assert.Equal(sunk ? -1f : startY, character.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void ABodyWithoutACharacter_StillSetsThePlatformBurning()
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => { p._disappear = true; p._isFloating = true; });
        var crate = f.Character(withPlayer: false);

        f.Enter(crate, platform);
        f.Seconds(0.6f);
        Assert.True(platform._burningVFX!.ActiveSelf);
        f.Seconds(2f);
        Assert.False(platform.IsAlive());
        // The platform floats and the crate is still inside, but without a Player it keeps its
        // entry height.
        Assert.Equal(0.3f, crate.Transform.Position.Y, 0.01f);
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void WithItsTimerObjectInactive_ThePlatformShowsTheImpactButNeverIgnites()
    {
        using var f = new PlatformFixture();
        var clock = new SceneObject("Clock");
        var timer = clock.AddComponent<Corvane.Timer>();
        clock.SetActive(false);
        // The configure step runs before the platform is activated, so it starts with this timer
        // in place of the fixture's own.
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => { p._disappear = true; p._timer = timer; });
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(5f);
        Assert.True(platform._onHitVFX!.ActiveSelf);
        Assert.False(platform._burningVFX!.ActiveSelf);
        Assert.True(platform.IsAlive());
    }

    [Fact]
    public void PunchOnHit_ReturnsTheScaleToWhereItWas_EvenWhenLandingsComeMidSwing()
    {
        using var f = new PlatformFixture();
        var platform = f.Platform<Inflamable>(Vector3.Zero, p => p._punchScaleOnHit = true);
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(0.1f);
        Assert.NotEqual(Vector3.One, platform.Transform.LocalScale);
        // The second landing begins 0.14 s after the first, mid-swing. A punch that took the
        // current scale as its resting scale would settle away from one.
        f.Leave(character);
        f.Enter(character, platform);
        f.Seconds(0.3f);
        Assert.Equal(Vector3.One, platform.Transform.LocalScale);
    }
}
