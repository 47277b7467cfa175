/*
 * Checks CourseProgress in two steps: FractionAlong as plain arithmetic on three points, then the
 * shipped HUD that shows the result. The HUD test moves the character along the level and compares
 * Fraction and Shown with the anchors of the fill and the marker.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.UI;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Presentation;

public class CourseProgressTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]      // at the start
    [InlineData(0f, 0f, 10f, 0.5f)]   // halfway along z
    [InlineData(3f, 5f, 10f, 0.5f)]   // off to the side and up in the air: only the way along counts
    [InlineData(0f, 0f, 20f, 1f)]     // at the end
    [InlineData(0f, 0f, 26f, 1f)]     // past the end
    [InlineData(0f, 0f, -4f, 0f)]     // behind the start
    public void FractionAlong_ProjectsOnTheGroundLineFromStartToEnd(float x, float y, float z, float expected)
    {
        // The end lies 0.3 up on purpose. For the point (3, 5, 10), counting height would give
        // 201.5 / 400.09, about 0.504, and fail at three decimals. Values past the ends are
        // clamped: 26 / 20 becomes 1 and -4 / 20 becomes 0.
        Assert.Equal(expected, CourseProgress.FractionAlong(Vector3.Zero, new Vector3(0f, 0.3f, 20f), new Vector3(x, y, z)), 3);
    }

    /// <summary>
    /// A course of no length would mean dividing zero by zero; the result must be 0, not NaN.
    /// </summary>
    [Fact]
    public void FractionAlong_IsZero_WhenTheEndIsWhereTheCourseStarts()
    {
        Assert.Equal(0f, CourseProgress.FractionAlong(Vector3.One, Vector3.One, new Vector3(5f, 0f, 5f)));
    }

    [Fact]
    public void ShippedHud_FollowsTheCharacterAlongTheLevel_WithTheFillAndTheMarker()
    {
        using var f = new BindingFixture();
        using var h = BindingFixture.ShippedContent();
        h.LoadScene("Level1");
        h.StepFrames(5);
        var progress = EngineObject.FindObjectOfType<CourseProgress>()!;
        var player = EngineObject.FindObjectOfType<Player>()!;
        var end = EngineObject.FindObjectOfType<EndLevelTrigger>()!.Transform.Position;
        var start = player.Transform.Position;
        Assert.Equal(0f, progress.Shown, 2);

        var body = player.GetComponent<Emberhop.Engine.Physics.RigidBody>()!;
        // Without gravity the body stays where it is put, two units above the halfway point.
        body.UseGravity = false;
        player.Transform.Position = Vector3.Lerp(start, end, 0.5f) + new Vector3(0f, 2f, 0f);
        h.StepSeconds(1f);
        Assert.Equal(0.5f, progress.Fraction, 2);
        Assert.Equal(0.5f, progress.Shown, 2);
        Assert.Equal(progress.Shown, progress._fill!.AnchorMax.X, 2);
        Assert.Equal(progress.Shown, progress._marker!.AnchorMin.X, 2);
    }
}
