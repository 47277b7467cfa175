/*
 * Covers the character from launch to landing, and what ends a run: water, loss of health,
 * destruction and sinking. Most flight tests settle the character, pull back, release and step
 * frames, then compare the follower, the body, the animator flag and the curve with each other.
 * Health is a shared variable whose change notification drives the view's scale and the death, so
 * writing to it is enough to trigger both at once. Reports of path ends, game start and game end
 * are checked by counting log messages.
 */
using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Game.Tests.Gameplay;

public class PlayerFlightTests
{
    /// <summary>
    /// A pull of 60 percent, 336 × 0.6 = 201.6 pixels down, used wherever the exact strength does
    /// not matter.
    /// </summary>
    private static readonly Vector2 ForwardPull = new(0f, -PlayerFixture.FullPull * 0.6f);

    [Fact]
    public void Release_LaunchesAlongTheCurve_WithGravityOffAndTheAimHidden()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        f.Release();

        Assert.False(f.Body.UseGravity);
        Assert.True(f.Player.InAir);
        Assert.True(f.Animator.GetBool("InAir"));
        Assert.True(f.Follower.IsActive);
        Assert.False(f.Line.Enabled);
        Assert.False(f.Marker.ActiveSelf);

        f.H.StepFrames(10);
        var path = f.Holder.Path;
        Assert.True(Vector3.Distance(path.GetPointAtDistance(f.Follower.distanceTravelled), f.Root.Transform.Position) < 0.01f,
            "the follower places the character on the curve");
    }

    [Fact]
    public void InFlight_TheFollowerSpeedComesFromTheSpeedCurveAndThePathLength()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        f.Release();
        // Some frames must pass so that the completion ratio has left 0 but the flight is not
        // over; the range check below guards both ends.
        f.H.StepFrames(8);

        float length = f.Holder.Path.Length;
        float ratio = f.Follower.PathCompletionRatio;
        Assert.InRange(ratio, 0.05f, 0.95f);
        // Speed curve is linear 0..1 and the range is 6..12; the player sets the speed after the follower moved this frame.
        float expected = (6f + 6f * ratio) * (length / 100f + 1f);
        Assert.Equal(expected, f.Follower.speed, 0.5f);
        // The tolerance above is too wide to prove that the curve is followed: at ratio 0.05 and
        // length 5 a speed stuck at the slow end, 6.3, would pass for 6.615. This check rules that
        // out.
        Assert.True(f.Follower.speed > 6f * (length / 100f + 1f));
    }

    [Fact]
    public void InFlight_NoInputIsRead()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        f.Release();
        // Copied before the second pull, so the comparison is with the curve as launched and not
        // with the live anchors.
        var anchors = f.Holder.Bezier.Anchors.ToArray();
        f.Aim(new Vector2(-200f, -100f));
        Assert.Equal(anchors, f.Holder.Bezier.Anchors.ToArray());
    }

    [Theory]
    [InlineData(2f, 12f)] // the blend is clamped to 1: the fast end of the range
    [InlineData(-1f, 6f)] // and to 0: the slow end
    public void InFlight_ASpeedCurveOutsideZeroToOne_IsClampedToTheSpeedRange(float blend, float speed)
    {
        // Without the clamp, a blend of 2 would give 6 + 6 × 2 = 18 instead of 12, and a blend of
        // -1 would give 0, leaving the character stuck on its path.
        using var f = new PlayerFixture(configure: p => p._speedCurve = Curve.Constant(0f, 1f, blend)).Settle();
        f.Aim(ForwardPull);
        f.Release();
        f.H.StepFrames(3);
        Assert.Equal(speed * (f.Holder.Path.Length / 100f + 1f), f.Follower.speed, 3);
    }

    [Fact]
    public void PathEnd_RestoresGravity_ClearsTheFollower_AndTheCharacterLandsAtTheCurvesEnd()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        // The third anchor is the landing point. It is read while the aim is still held, so the
        // landing is compared with what the player was shown.
        var landing = f.Holder.Bezier.Anchors[2];
        f.Release();
        f.StepUntilGrounded();

        Assert.Equal(1, f.Count("Path Completed "));
        Assert.True(f.Body.UseGravity);
        Assert.False(f.Follower.IsActive);
        Assert.Equal(0f, f.Follower.distanceTravelled);
        Assert.False(f.Player.InAir);
        Assert.False(f.Animator.GetBool("InAir"));
        Assert.True(Vector3.Distance(landing, f.Root.Transform.Position) < 0.1f, $"landed at {f.Root.Transform.Position}, aimed at {landing}");
    }

    [Fact]
    public void SecondLaunch_AfterAMidFlightLanding_RegistersTwice_AndThePathEndRunsTwice()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        f.Release();
        f.H.StepFrames(5);
        // A ground contact in mid-flight ends the airborne state while the follower flies on, gravity still off.
        f.Player.Land();
        Assert.True(f.Follower.IsActive);
        Assert.False(f.Body.UseGravity);
        // Accepted although the follower is still moving, because Land has cleared the airborne
        // state that blocks input.
        f.Aim(ForwardPull);
        // Read after the aim's two frames, so it is the distance just before the second launch.
        float travelled = f.Follower.distanceTravelled;
        Assert.True(travelled > 0f);
        f.Release();
        // The launch walks the new curve on from where the old flight was, not from its start.
        Assert.True(f.Follower.distanceTravelled >= travelled, $"at {f.Follower.distanceTravelled}, was {travelled}");
        f.StepUntilGrounded();
        // Both launches left a registration for the path end, so the count is 2 although the first
        // flight never reached its own end.
        Assert.Equal(2, f.Count("Path Completed "));

        // Each run removed one registration: the next flight ends once.
        f.Aim(ForwardPull);
        f.Release();
        f.StepUntilGrounded();
        Assert.Equal(3, f.Count("Path Completed "));
    }

    [Fact]
    public void PressMadeInFlight_IsIgnoredAfterTheLanding_UntilTheNextPress()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(ForwardPull);
        f.Release();
        // Pressed 300 pixels above PressAt, so the later move to PressAt would be a strong
        // downward pull if this press had been remembered.
        f.H.Input.PointerDown(PlayerFixture.PressAt + new Vector2(0f, 300f));
        f.StepUntilGrounded();
        var stand = f.Root.Transform.Position;
        f.H.Input.MovePointer(PlayerFixture.PressAt);
        f.H.StepFrames(3);
        Assert.False(f.Line.Enabled, "no aim from a press the character never saw");
        f.Release();
        f.H.StepFrames(10);
        Assert.False(f.Follower.IsActive);
        Assert.True(Vector3.Distance(stand, f.Root.Transform.Position) < 0.05f, "no launch back along the old curve");

        f.Aim(ForwardPull);
        f.Release();
        Assert.True(f.Follower.IsActive);
    }

    [Fact]
    public void WaterContact_AtFullHealth_KillsOnce_AndFailsTheLevel()
    {
        // The slab reaches only 1 unit from the start, so a full pull carries the character past
        // its edge and into the water.
        using var f = new PlayerFixture(groundSize: 2f).Settle();
        var changes = new List<float>();
        f.Health.OnValueChanged += changes.Add;
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull));
        f.Release();
        f.H.StepSeconds(3f);

        // The first touch takes the health to exactly 0; each further touch of the bobbing body dies again.
        Assert.Equal(0f, changes[0]);
        Assert.True(f.Player.IsDead);
        // Compared with the number of health changes and not with 1, because the number of touches
        // depends on how the body moves in the water.
        Assert.Equal(changes.Count, f.Count("game finished, completed false, score 0, level 2"));
        Assert.True(f.DeathVfx.ActiveSelf);
        Assert.False(f.View.SceneObject.ActiveSelf);
        Assert.False(f.Player.InAir);
        Assert.False(f.Animator.GetBool("InAir"));
    }

    [Fact]
    public void Death_LandsAndHidesTheView_BeforeTheLevelEndChannel_ThenReportsTheFailure()
    {
        using var f = new PlayerFixture().Settle();
        var seen = new List<string>();
        var o = new SceneObject("Level end");
        // Inactive until its response is set, so the listener is complete when it comes into use.
        o.SetActive(false);
        var listener = o.AddComponent<Corvane.ScriptableArchitecture.EventListenerNoParam>();
        var response = new ResponseList();
        // The text is built when the channel fires, so it captures the state at that moment: zero
        // reports here and one at the end prove that the report comes after the channel.
        response.AddListener(() => seen.Add(
            $"view {f.View.SceneObject.ActiveSelf}, splash {f.DeathVfx.ActiveSelf}, reports {f.Count("game finished")}"));
        listener.m_eventResponses = [new() { Event = f.LevelEnd, Response = response }];
        o.SetActive(true);
        // Puts the character in the air first, so that the cleared flag below shows that the death
        // landed it.
        f.Player.Jump();

        f.Health.Value = 0f;

        Assert.Equal(["view False, splash True, reports 0"], seen);
        Assert.False(f.Animator.GetBool("InAir"));
        Assert.Equal(1, f.Count("game finished, completed false, score 0, level 2"));
    }

    [Fact]
    public void Death_IsNotLatched_EveryLaterChangeAtOrBelowZeroRunsItAgain()
    {
        using var f = new PlayerFixture().Settle();
        // A change from 10 to 0 and then one from 0 to -3 give the two reports; being dead already
        // does not stop the second.
        f.Health.Value = 0f;
        f.Health.Value = -3f;
        f.Health.Value = -3f; // no change, no notification
        Assert.Equal(2, f.Count("game finished, completed false"));

        // Once dead, the pointer is ignored.
        f.Aim(ForwardPull);
        f.Release();
        Assert.False(f.Follower.IsActive);
    }

    [Fact]
    public void ContactWithABodyOnBothGroundAndWaterLayers_LandsAndThenTakesTheWaterDamage()
    {
        // The ground mask becomes 64 + 16 = 80, so one contact with the water slab matches both
        // masks. With no ground slab, that is the first thing the character can touch.
        using var f = new PlayerFixture(groundSize: 0f, configure: p =>
            p._groundLayer = (1 << PlayerFixture.Ground) | (1 << PlayerFixture.Water));
        var landedBeforeDamage = new List<bool>();
        // Samples the state at the instant the health changes; it is true only if the landing was
        // handled before the damage.
        f.Health.OnValueChanged += _ => landedBeforeDamage.Add(!f.Player.InAir && !f.Animator.GetBool("InAir"));
        f.Player.Jump(); // airborne, so the landing is visible
        f.H.StepSeconds(2f);

        Assert.True(f.Player.IsDead);
        Assert.NotEmpty(landedBeforeDamage);
        Assert.All(landedBeforeDamage, Assert.True);
        Assert.Equal(landedBeforeDamage.Count, f.Count("game finished, completed false"));
    }

    [Theory]
    [InlineData(10f, 1f, 1f)]
    [InlineData(5f, 0.5f, 0.625f)]
    [InlineData(2f, 0.2f, 0.4f)]
    [InlineData(15f, 1.5f, 1f)]
    public void HealthRatio_IsNotClamped_ButTheViewScalesBetweenAQuarterAndFull(float health, float ratio, float scale)
    {
        using var f = new PlayerFixture().Settle();
        f.Health.Value = 7f; // a change, so the next write notifies too
        f.Health.Value = health;
        Assert.Equal(ratio, f.Player.HealthRatio, 4);
        // The scale is 0.25 + 0.75 × ratio with the ratio held to 0..1: health 2 of 10 gives 0.25
        // + 0.15 = 0.4, and 15 of 10 stays at 1.
        Assert.Equal(new Vector3(scale), f.View.Transform.LocalScale);
    }

    [Theory]
    [InlineData(4f, -2f, 2f)]
    [InlineData(4f, -9f, 0f)]
    [InlineData(8f, 5f, 10f)]
    public void Heal_AddsAndClampsToZeroAndTheMaximum(float start, float amount, float result)
    {
        using var f = new PlayerFixture().Settle();
        f.Health.Value = start;
        // The sum is clamped at both ends: 4 - 9 = -5 becomes 0, and 8 + 5 = 13 becomes the
        // maximum of 10.
        f.Player.Heal(amount);
        Assert.Equal(result, f.Health.Value);
    }

    /// <summary>
    /// Counts the trigger volumes the character enters, which shows that it really passed through
    /// them.
    /// </summary>
    private sealed class TriggerProbe : Behaviour
    {
        public int Entered;
        protected override void OnTriggerEnter(Emberhop.Engine.Physics.Collider other) => Entered++;
    }

    [Fact]
    public void TriggerVolumes_OnTheGroundAndWaterLayers_NeitherLandNorKill()
    {
        // Starts with the feet at 3, above both volumes, which span 1.75 to 2.25 and 0.75 to 1.25.
        using var f = new PlayerFixture(start: new Vector3(0f, 3f, 0f));
        var probe = f.Root.AddComponent<TriggerProbe>();
        PlayerFixture.Slab("Ground volume", PlayerFixture.Ground, new Vector3(0f, 2f, 0f), new Vector3(4f, 0.5f, 4f))
            .GetComponent<Emberhop.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        PlayerFixture.Slab("Water volume", PlayerFixture.Water, new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f))
            .GetComponent<Emberhop.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        // Set by hand because no jump took place; a landing wrongly caused by a volume would show
        // as this flag clearing.
        f.Animator.SetBool("InAir", true);

        // The character falls through both volumes onto the solid ground below them.
        for (int i = 0; i < 120 && f.Root.Transform.Position.Y > 0.2f; i++)
        {
            f.H.Step();
            Assert.True(f.Animator.GetBool("InAir"), $"landed at {f.Root.Transform.Position}");
        }
        Assert.Equal(2, probe.Entered);
        f.H.StepSeconds(0.5f);
        Assert.False(f.Animator.GetBool("InAir"), "the solid ground lands");
        Assert.Equal(10f, f.Health.Value);
        Assert.False(f.Player.IsDead);
    }

    [Fact]
    public void NewComponents_StartWithTheirDefaults()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("Fresh");
        // Never activated, so the values read below are the field defaults, untouched by start-up
        // code.
        o.SetActive(false);
        var player = o.AddComponent<Player>();
        Assert.Equal(5, player._trajectorySmoothness);
        Assert.Equal(new Vector2(1f, 1f), player._jumpHeight);
        Assert.Equal(5f, player._jumpDistance);
        Assert.Equal(0.35f, player._screenHeightRatio);
        Assert.Equal(new Vector2(1f, 1f), player._minMaxSpeed);

        var follower = o.AddComponent<PathFollower>();
        Assert.Equal(Emberhop.Engine.Paths.EndOfPath.Loop, follower.endOfPathInstruction);
        Assert.Equal(5f, follower.speed);
        Assert.Equal(0f, follower.YOffset);
        Assert.Equal(0f, follower.distanceTravelled);
        Assert.Equal(Vector3.Zero, follower.PathPosition);
        Assert.True(follower.AllowRotation);
        Assert.False(follower.IsActive);
    }

    [Fact]
    public void Creation_FillsHealth_HidesTheAim_AndReportsTheGameStart()
    {
        // Not settled, so everything checked here was done by the activation at the end of the
        // constructor.
        using var f = new PlayerFixture();
        Assert.Equal(10f, f.Health.Value);
        Assert.False(f.Line.Enabled);
        Assert.False(f.Marker.ActiveSelf);
        Assert.Equal(1, f.Count("game started, level 2"));
    }

    [Fact]
    public void Destroyed_Character_NoLongerAnswersHealthChanges()
    {
        using var f = new PlayerFixture().Settle();
        EngineObject.Destroy(f.Root);
        // Gives the destruction a frame to take effect before the health changes; -1 would
        // otherwise be a death and leave a report.
        f.H.Step();
        f.Health.Value = -1f;
        Assert.Equal(0, f.Count("game finished"));
    }

    [Fact]
    public void Sink_DetachesKeepingThePlace_AndGoesDownToHeightMinusOneInHalfASecond()
    {
        // With neither ground nor gravity, only Sink can move the character.
        using var f = new PlayerFixture(start: new Vector3(1f, 2f, 1f), groundSize: 0f);
        f.Body.UseGravity = false;
        var boat = new SceneObject("Boat");
        boat.Transform.Position = new Vector3(3f, 0f, 2f);
        // Attached to a boat away from the origin, so losing the parent without converting the
        // position would show up as a jump.
        f.Root.Transform.SetParent(boat.Transform, worldPositionStays: true);
        var before = f.Root.Transform.Position;
        f.Player.Sink();
        Assert.Null(f.Root.Transform.Parent);
        Assert.Equal(before, f.Root.Transform.Position);
        f.H.StepSeconds(0.5f);
        // One frame more than the half second, so that rounding in the frame times cannot leave
        // the descent just short of -1.
        f.H.Step();
        Assert.Equal(-1f, f.Root.Transform.Position.Y, 0.01f);
        Assert.Equal(before.X, f.Root.Transform.Position.X, 3);
    }
}
