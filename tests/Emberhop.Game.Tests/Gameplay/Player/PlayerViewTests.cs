/*
 * Checks how the character's view reacts to health, jumps and landings by calling its handlers
 * directly and stepping the tweens. Jump and Land both punch the scale but treat other running
 * tweens differently: the first stops them where they are, the second lets them go on. A slow move
 * of the view is started as a witness to tell the two apart.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Tweening;

namespace Emberhop.Game.Tests.Gameplay;

public class PlayerViewTests
{
    /// <summary>A character held still in the air, so no contact adds reactions of its own.</summary>
    private static PlayerFixture Floating()
    {
        var f = new PlayerFixture(start: new Vector3(0f, 2f, 0f), groundSize: 0f);
        f.Body.UseGravity = false;
        return f;
    }

    /// <summary>Steps through a punch's 0.25 s and returns the largest distance of the scale from full size.</summary>
    private static float LargestSwing(PlayerFixture f, Transform view)
    {
        float largest = 0f;
        // Sixteen frames of 1/60 s make about 0.267 s, just past the end of the punch.
        for (int i = 0; i < 16; i++)
        {
            f.H.Step(1f / 60f);
            largest = MathF.Max(largest, MathF.Abs(view.LocalScale.X - 1f));
        }
        return largest;
    }

    /// <summary>
    /// Allows a small distance, because a scale that comes back through a tween need not be exactly
    /// 1.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Theory]
    [InlineData(-0.5f, 0.25f)]
    [InlineData(0f, 0.25f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void HealthRatio_ScalesTheView_BetweenAQuarterAndFull(float ratio, float scale)
    {
        using var f = Floating();
        // Ratios outside 0..1 are clamped first: -0.5 gives the same 0.25 as 0, and 2 gives 1.
        f.View.OnHealthUpdated(ratio);
        Assert.Equal(new Vector3(scale), f.View.Transform.LocalScale);
    }

    [Fact]
    public void Jump_StopsTheViewsRunningTweensWhereTheyAre_ThenPunchesBackToTheSameScale()
    {
        using var f = Floating();
        var view = f.View.Transform;
        // Lasts 10 s, so it cannot finish by itself during the test.
        view.MoveLocalTo(new Vector3(0f, 5f, 0f), 10f);
        f.H.StepFrames(5);
        float height = view.LocalPosition.Y;
        Assert.True(height > 0f);

        f.View.OnJump();
        Assert.True(LargestSwing(f, view) > 0.05f, "the punch swings the scale");
        // An unchanged height shows that the move was stopped in place, neither continued nor
        // carried to its end.
        Assert.Equal(height, view.LocalPosition.Y, 4);
        f.H.StepFrames(3);
        Assert.True(Near(Vector3.One, view.LocalScale), $"back to full size, at {view.LocalScale}");
    }

    [Fact]
    public void Land_ResetsTheScale_AndLeavesRunningTweensGoing()
    {
        using var f = Floating();
        var view = f.View.Transform;
        // Half of the maximum of 10 gives 0.25 + 0.75 × 0.5 = 0.625, a scale the landing has to
        // undo.
        f.Health.Value = 5f;
        Assert.Equal(new Vector3(0.625f), view.LocalScale);
        view.MoveLocalTo(new Vector3(0f, 5f, 0f), 10f);
        f.H.StepFrames(2);

        f.View.OnLand();
        // Checked before any frame is stepped, so it sees the reset itself and not the punch's
        // return.
        Assert.Equal(Vector3.One, view.LocalScale);
        float height = view.LocalPosition.Y;
        Assert.True(LargestSwing(f, view) > 0.05f, "the punch swings the scale");
        Assert.True(view.LocalPosition.Y > height, "the move goes on");
        f.H.StepFrames(3);
        Assert.True(Near(Vector3.One, view.LocalScale), $"back to full size, at {view.LocalScale}");
    }
}
