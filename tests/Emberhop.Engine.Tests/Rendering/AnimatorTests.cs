/*
 * Tests the Animator's squash, stretch and bob on a model that is a child of the animated
 * character. Tests drive it through the "InAir" flag, step the headless host, and read the model's
 * local scale and position. The model's transform is shared with other code, so the tests also
 * require that outside moves survive and that disabling restores the rest pose.
 */
using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Rendering;

public class AnimatorTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly SceneObject Character;
        public readonly Transform Model;
        public readonly Animator Animator;

        public Fixture(float bob = 0f)
        {
            H.Host.MakeCurrent();
            Character = new SceneObject("Character");
            var model = new SceneObject("Model");
            model.Transform.SetParent(Character.Transform);
            Model = model.Transform;
            // The character is inactive while the Animator is added, so Target and BobHeight are
            // set before the component becomes active.
            Character.SetActive(false);
            Animator = Character.AddComponent<Animator>();
            Animator.Target = Model;
            Animator.BobHeight = bob;
            Character.SetActive(true);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void InAir_StretchesTheModelUpright_AndKeepsItsVolume()
    {
        using var f = new Fixture();
        f.Animator.SetBool("InAir", true);
        f.H.StepSeconds(1f);
        var s = f.Model.LocalScale;
        Assert.True(s.Y > 1.1f, $"y scale {s.Y}");
        Assert.True(s.X < 0.97f && MathF.Abs(s.X - s.Z) < 1e-5f);
        // Volume is kept when X · X · Y = 1: a Y scale of 1.21 needs X and Z of about 0.909.
        Assert.Equal(1f, s.X * s.X * s.Y, 2);
        Assert.Equal(Vector3.One, f.Character.Transform.LocalScale);
    }

    [Fact]
    public void Landing_SquashesAtOnce_ThenSpringsBackToRest()
    {
        using var f = new Fixture();
        f.Animator.SetBool("InAir", true);
        f.H.StepSeconds(0.5f);
        f.Animator.SetBool("InAir", false);
        // A single step must already show the squash, so landing cannot merely ease back from the
        // stretched pose.
        f.H.Step();
        Assert.True(f.Model.LocalScale.Y < 0.9f, $"y scale {f.Model.LocalScale.Y}");
        f.H.StepSeconds(1.5f);
        Assert.Equal(1f, f.Model.LocalScale.Y, 2);
        Assert.False(f.Animator.GetBool("InAir"));
    }

    [Theory]
    [InlineData(1e6f)]
    [InlineData(1e30f)]
    public async Task AHugeTimeScale_StillStepsTheSpringInBoundedTime_AndKeepsTheModelFinite(float scale)
    {
        using var f = new Fixture(bob: 0.1f);
        f.Animator.SetBool("InAir", true);
        f.H.Host.Time.TimeScale = scale;
        // A spring stepped in 0.01 s slices over the whole scaled frame would never finish.
        var frames = Task.Run(() => f.H.StepFrames(3));
        // If the delay finishes first, the test fails here instead of hanging on an endless frame.
        Assert.Same(frames, await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(30))));
        // Awaiting the finished task rethrows any exception from the stepped frames.
        await frames;
        // Code after an await may resume on another thread, so the host is made current again.
        f.H.Host.MakeCurrent();
        var s = f.Model.LocalScale;
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(f.Model.LocalPosition.Y), $"{s} {f.Model.LocalPosition}");
        Assert.True(s.Y > 1.1f, $"y scale {s.Y}: settled stretched, as after any long flight");
    }

    [Fact]
    public void UnknownParameter_IsReportedAndIgnored()
    {
        using var f = new Fixture();
        f.Animator.SetBool("Running", true);
        Assert.False(f.Animator.GetBool("Running"));
        Assert.Contains(f.H.Log.At(LogLevel.Warning), e => e.Message.Contains("'Running'"));
    }

    [Fact]
    public void Bob_AddsToMovesMadeByOtherCode_InsteadOfOverwritingThem()
    {
        using var f = new Fixture(bob: 0.1f);
        for (int i = 1; i <= 60; i++)
        {
            // Were the Animator to write an absolute position, this X offset would be lost; after
            // 60 passes it must total 6.
            f.Model.LocalPosition += new Vector3(0.1f, 0, 0);
            f.H.Step();
            Assert.Equal(0.1f * i, f.Model.LocalPosition.X, 4);
            Assert.InRange(f.Model.LocalPosition.Y, -1e-4f, 0.1f + 1e-4f);
        }
        f.Model.LocalScale = new Vector3(2, 2, 2); // a tween scaling the model meanwhile
        f.H.Step();
        Assert.Equal(2f, f.Model.LocalScale.Y, 2);
    }

    [Fact]
    public void Disabling_PutsTheModelBackAtRest()
    {
        using var f = new Fixture(bob: 0.1f);
        f.Animator.SetBool("InAir", true);
        f.H.StepSeconds(0.3f);
        f.Animator.Enabled = false;
        // No step follows the disabling, so the pose must be restored within the Enabled
        // assignment itself.
        Assert.Equal(Vector3.One, f.Model.LocalScale, new Vector3Comparer(1e-4f));
        Assert.Equal(Vector3.Zero, f.Model.LocalPosition, new Vector3Comparer(1e-4f));
    }
}
