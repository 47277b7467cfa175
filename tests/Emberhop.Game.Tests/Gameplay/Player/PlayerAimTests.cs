/*
 * Checks how a pointer drag becomes a direction, a pull and a three-point curve, and how the line
 * and the landing marker follow from that curve. PlayerFixture supplies the player, the ground and
 * the drag helpers; a test aims, then reads the curve's anchors: the character's position, a
 * lifted middle point and the landing point. The landing point comes from a downward ray, so
 * several tests change what lies under the far end. Others release the pointer to check a hop in
 * place.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;

namespace Emberhop.Game.Tests.Gameplay;

public class PlayerAimTests
{
    /// <summary>
    /// The direction is the reversed drag, normalised. The pull is the downward part of the drag
    /// over FullPull, held between 0 and 1, so upward drags have a direction but no pull. A drag of
    /// (-120, -160) is 200 long and aims along (0.6, 0, 0.8), yet its pull comes from the 160
    /// alone.
    /// </summary>
    public static TheoryData<string, Vector2, Vector3, float> Drags => new()
    {
        // drag in pixels (y up) → expected direction and pull
        { "tap", Vector2.Zero, Vector3.Zero, 0f },
        { "upward drag", new Vector2(0f, 200f), -Vector3.UnitZ, 0f },
        { "upward and sideways drag", new Vector2(150f, 150f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)), 0f },
        { "half pull", new Vector2(0f, -PlayerFixture.FullPull / 2f), Vector3.UnitZ, 0.5f },
        { "full pull", new Vector2(0f, -PlayerFixture.FullPull), Vector3.UnitZ, 1f },
        { "beyond a full pull", new Vector2(0f, -PlayerFixture.FullPull * 1.5f), Vector3.UnitZ, 1f },
        { "left drag aims right", new Vector2(-120f, -160f), Vector3.Normalize(new Vector3(120f, 0f, 160f)), 160f / PlayerFixture.FullPull },
        { "right drag aims left", new Vector2(120f, -160f), Vector3.Normalize(new Vector3(-120f, 0f, 160f)), 160f / PlayerFixture.FullPull },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_SetsDirectionAndPull_AndBuildsTheCurveFromThem(string name, Vector2 drag, Vector3 direction, float pull)
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(drag);

        Assert.True(Near(direction, f.Player.Direction), $"{name}: direction {f.Player.Direction}");
        Assert.Equal(pull, f.Player.YInput, 4);
        var anchors = f.Holder.Bezier.Anchors;
        Assert.Equal(3, anchors.Length);
        var p0 = anchors[0];
        Assert.True(Near(f.Root.Transform.Position, p0), $"{name}: the curve starts at the character");
        // The pull scales the reach: 2.5 units to the middle point and 5 to the far end at full
        // pull. With no pull both lie over the character, whatever the direction.
        var step = direction * pull;
        // The lift runs from 1 at no pull to 3 at full pull, so half a pull gives 2.
        float lift = 1f + (3f - 1f) * pull;
        Assert.True(Near(p0 + step * 2.5f + new Vector3(0f, lift, 0f), anchors[1]), $"{name}: middle point {anchors[1]}");
        // The ray from above the far end finds the ground's top at height 0.
        var far = p0 + step * 5f;
        Assert.True(Near(new Vector3(far.X, 0f, far.Z), anchors[2]), $"{name}: landing point {anchors[2]}");
        Assert.True(Near(anchors[2] + new Vector3(0f, 0.1f, 0f), f.Marker.Transform.Position), $"{name}: marker");
        Assert.True(f.Marker.ActiveSelf);
        Assert.True(f.Line.Enabled);
    }

    [Fact]
    public void Tap_HopsInPlace_AndComesBackDownOnTheSameSpot()
    {
        using var f = new PlayerFixture().Settle();
        var before = f.Root.Transform.Position;
        // The press frame already aims: the curve from the character, the line and the marker.
        f.H.Input.PointerDown(PlayerFixture.PressAt);
        f.H.Step();
        Assert.True(f.Line.Enabled);
        Assert.True(f.Marker.ActiveSelf);
        Assert.True(Near(before, f.Holder.Bezier.Anchors[0]));
        Assert.True(Near(before + Vector3.UnitY, f.Holder.Bezier.Anchors[1]), "a zero pull rises to the low lift");
        f.Release();
        f.StepUntilGrounded();
        var after = f.Root.Transform.Position;
        // The height is compared to one decimal and the horizontal position to two, so a small
        // difference in resting height is accepted.
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Z, after.Z, 2);
        Assert.Equal(before.Y, after.Y, 1);
    }

    [Fact]
    public void QuickClick_ReleasedInThePressFrame_AimsThere_AndHopsInPlace()
    {
        using var f = new PlayerFixture().Settle();
        // This first jump leaves a long curve behind, so the quick click below would fly along it
        // if the aim were not rebuilt.
        f.Aim(new Vector2(0f, -200f));
        f.Release();
        f.StepUntilGrounded();
        var stand = f.Root.Transform.Position;

        // Press and release both come before the step, so a single frame has to aim and launch.
        f.H.Input.PointerDown(PlayerFixture.PressAt);
        f.H.Input.PointerUp();
        f.H.Step();
        Assert.True(f.Follower.IsActive);
        var anchors = f.Holder.Bezier.Anchors;
        Assert.True(Near(stand, anchors[0]), $"the curve starts where the character stands, not at {anchors[0]}");
        Assert.True(Near(stand + Vector3.UnitY, anchors[1]), "a zero pull rises to the low lift");
        // A launch along the old curve would show as movement in Z during these frames.
        for (int i = 0; i < 30; i++)
        {
            f.H.Step();
            Assert.True(MathF.Abs(f.Root.Transform.Position.Z - stand.Z) < 0.02f, $"frame {i}: at {f.Root.Transform.Position}");
        }
    }

    [Fact]
    public void Line_HasOnePointPerSmoothnessStep_CoveringTheCurveUpToItsLastStep()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(new Vector2(-40f, -200f));

        var path = f.Holder.Path;
        var points = f.Line.Positions;
        Assert.Equal(5, points.Length);
        // The points lie at 0, 0.2, 0.4, 0.6 and 0.8 of the curve's length, so the last fifth is
        // not drawn.
        for (int i = 0; i < 5; i++)
            Assert.True(Near(path.GetPointAtDistance(path.Length * 0.2f * i), points[i]), $"point {i}");
        Assert.True(Vector3.Distance(points[4], f.Holder.Bezier.Anchors[2]) > 0.1f, "the line stops short of the landing point");
    }

    [Fact]
    public void LandingRay_ThatFindsNothing_EndsTheCurveOneUnitFurtherAndOneUnitLower()
    {
        // A small island: the far end of a full pull is over open water, which the ray may not hit.
        using var f = new PlayerFixture(groundSize: 2f).Settle();
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull));

        var p0 = f.Holder.Bezier.Anchors[0];
        // A full pull reaches 5 units ahead; the miss adds one more and drops one below the
        // character. The marker still stands 0.1 above that point.
        Assert.True(Near(p0 + new Vector3(0f, -1f, 6f), f.Holder.Bezier.Anchors[2]));
        Assert.True(Near(p0 + new Vector3(0f, -0.9f, 6f), f.Marker.Transform.Position));
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void LandingRay_ReachesTenUnitsDown_FromAboveTheFarEnd(float depth, bool hits)
    {
        // A small island, and a targetable ledge far below the far end of a full pull.
        using var f = new PlayerFixture(groundSize: 2f).Settle();
        var p0 = f.Root.Transform.Position;
        // With a depth of 9.5 the ledge's top is within the ray's ten units, and with 10.5 it is
        // just beyond.
        float top = p0.Y + 3f - depth; // the ray starts at the full pull's lift of 3
        PlayerFixture.Slab("Ledge", PlayerFixture.Ground, new Vector3(0f, top - 0.5f, 5f), new Vector3(2f, 1f, 2f));
        f.H.Step();
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull));

        var expected = hits ? new Vector3(p0.X, top, p0.Z + 5f) : p0 + new Vector3(0f, -1f, 6f);
        Assert.True(Near(expected, f.Holder.Bezier.Anchors[2], 0.05f), $"landing point {f.Holder.Bezier.Anchors[2]}, expected {expected}");
    }

    [Fact]
    public void LandingRay_IgnoresTriggerVolumes_AndLayersItMayNotTarget()
    {
        using var f = new PlayerFixture().Settle();
        // The trigger fills heights 1 to 2 and the decoration 0.5 to 1.5, both between the ray's
        // start and the ground. Hitting either would lift the landing point to 2 or 1.5 instead of
        // 0.
        var trigger = PlayerFixture.Slab("Trigger", PlayerFixture.Ground, new Vector3(0f, 1.5f, 5f), new Vector3(2f, 1f, 2f));
        trigger.GetComponent<Emberhop.Engine.Physics.BoxCollider>()!.IsTrigger = true;
        PlayerFixture.Slab("Decoration", 9, new Vector3(0f, 1f, 5f), new Vector3(2f, 1f, 2f));
        f.H.Step();
        f.Aim(new Vector2(0f, -PlayerFixture.FullPull));
        Assert.Equal(0f, f.Holder.Bezier.Anchors[2].Y, 3);
    }

    [Fact]
    public void HoldingThePointer_RebuildsTheAimEveryFrame()
    {
        using var f = new PlayerFixture().Settle();
        f.Aim(new Vector2(0f, -100f));
        float first = f.Holder.Bezier.Anchors[2].Z;
        // The position is absolute, so the drag is now 300 pixels from the press, not 300 more.
        f.H.Input.MovePointer(PlayerFixture.PressAt + new Vector2(0f, -300f));
        f.H.Step();
        Assert.True(f.Holder.Bezier.Anchors[2].Z > first + 1f);

        // A held, unmoved pointer still rebuilds: the curve starts wherever the character now stands.
        f.Root.Transform.Position += new Vector3(2f, 0f, 0f);
        f.H.Step();
        Assert.True(Near(f.Root.Transform.Position, f.Holder.Bezier.Anchors[0], 0.05f), $"curve starts at {f.Holder.Bezier.Anchors[0]}");
        // The check above would also pass if the character had been put back, so the curve's start
        // must itself have moved by about 2 units.
        Assert.True(f.Holder.Bezier.Anchors[0].X > 1.9f);
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis by itself, and a distance equal to the
    /// tolerance passes.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b, float tolerance = 0.02f) => Vector3.Distance(a, b) <= tolerance;
}
