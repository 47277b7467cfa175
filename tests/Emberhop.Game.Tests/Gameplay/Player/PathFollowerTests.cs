/*
 * Moves a PathFollower along a straight path and checks its distance, its placement and its
 * completion callbacks. Fixture puts follower and path on one object with a speed of 4, a height
 * offset of 0.5 and a counter on the completion event. The follower starts inactive, so a test has
 * to set IsActive before stepping the host. With a path 10 units long, a distance reads directly
 * as a z position.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;

namespace Emberhop.Game.Tests.Gameplay;

public class PathFollowerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly PathFollower Follower;
        public readonly PathHolder Holder;
        public int Completions;

        public Fixture(EndOfPath end)
        {
            var o = new SceneObject("Rider");
            Holder = o.AddComponent<PathHolder>();
            // A straight path of length 10 along +z.
            Holder.SetPoints([Vector3.Zero, new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f)]);
            Follower = o.AddComponent<PathFollower>();
            Follower.pathHolder = Holder;
            Follower.endOfPathInstruction = end;
            Follower.speed = 4f;
            Follower.YOffset = 0.5f;
            Follower.OnPathCompleted.AddListener(() => Completions++);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void ActiveFollower_AdvancesBySpeedTimesScaledTime_AndFacesAlongThePath()
    {
        using var f = new Fixture(EndOfPath.Stop);
        f.Follower.IsActive = true;
        f.H.Host.Time.TimeScale = 0.5f;
        // One real second at half time scale and speed 4 covers 2 units, a ratio of 2 / 10 = 0.2.
        f.H.StepFrames(30, 1f / 30f);
        Assert.Equal(2f, f.Follower.distanceTravelled, 3);
        Assert.Equal(0.2f, f.Follower.PathCompletionRatio, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.5f, 2f), f.Follower.PathPosition) < 1e-4f);
        Assert.Equal(f.Follower.PathPosition, f.Follower.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, f.Follower.Transform.Forward) < 1e-3f);
        Assert.Equal(0, f.Completions);
    }

    [Theory]
    [InlineData(EndOfPath.Stop, 10f)]
    [InlineData(EndOfPath.Loop, 2f)]
    public void PastTheEnd_CallsTheCallbacksEveryFrame_AndPlacesByTheEndRule(EndOfPath end, float z)
    {
        using var f = new Fixture(end);
        f.Follower.IsActive = true;
        // The 0.1 s step adds 0.4 and brings the distance to 12: Stop places the follower at 10,
        // while Loop wraps it to 2. The distance itself keeps growing, so the ratio becomes 1.2
        // and the next frame completes again.
        f.Follower.distanceTravelled = 11.6f;
        f.H.Step(0.1f);
        Assert.Equal(z, f.Follower.Transform.Position.Z, 3);
        Assert.Equal(1, f.Completions);
        f.H.Step(0.1f);
        Assert.Equal(2, f.Completions);
        Assert.True(f.Follower.PathCompletionRatio > 1f, "the ratio is not clamped");
    }

    [Fact]
    public void ExactlyAtTheEnd_CountsAsCompleted()
    {
        using var f = new Fixture(EndOfPath.Stop);
        f.Follower.IsActive = true;
        // With no speed the distance stays exactly at the length, which tests reaching the end
        // apart from passing it.
        f.Follower.speed = 0f;
        f.Follower.distanceTravelled = f.Holder.Path.Length;
        f.H.Step();
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void InactiveFollower_OrOneWithoutAPath_StaysStill()
    {
        using var f = new Fixture(EndOfPath.Stop);
        f.H.StepFrames(10);
        Assert.Equal(0f, f.Follower.distanceTravelled);
        f.Follower.IsActive = true;
        f.Follower.pathHolder = null;
        f.H.StepFrames(10);
        Assert.Equal(0f, f.Follower.distanceTravelled);
        // Without a path, not even the height offset is applied.
        Assert.Equal(Vector3.Zero, f.Follower.Transform.Position);
    }

    [Fact]
    public void NewPath_KeepsTheDistance_AndClearResetsIt()
    {
        using var f = new Fixture(EndOfPath.Stop);
        f.Follower.IsActive = true;
        f.H.StepFrames(30, 1f / 30f);
        f.Holder.SetPoints([new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 20f)]);
        // The first second covered 4 units; this quarter second adds 1, so the follower stands 5
        // units along the new path, not at its start.
        f.H.Step(0.25f);
        Assert.Equal(5f, f.Follower.distanceTravelled, 3);
        Assert.True(Vector3.Distance(new Vector3(5f, 0.5f, 5f), f.Follower.Transform.Position) < 1e-4f);
        f.Follower.Clear();
        Assert.Equal(0f, f.Follower.distanceTravelled);
        Assert.False(f.Follower.IsActive);
    }
}
