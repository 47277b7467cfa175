/*
 * Checks the two moving platforms, Box and Boat, by running them frame by frame in a
 * PlatformFixture and reading their positions. Each test builds a platform through the fixture,
 * sets its fields in a callback, advances simulated time with Seconds and brings a character on
 * with Enter or by placing it. The Box tests cover the shuttle between two end points, pausing,
 * carrying, the landing dip and burning away, while the Boat test covers stopping at the first
 * entry. Timings are tied to the durations set here, so changing one means recalculating the waits
 * after it.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;
using Emberhop.Engine.Tweening;

namespace Emberhop.Game.Tests.Gameplay;

public class BoxAndBoatTests
{
    private static readonly Vector3 A = new(-3f, 0f, 0f), B = new(3f, 0f, 0f);

    /// <summary>
    /// Builds the box at the origin, which is neither end, so a start at A or B can only come from
    /// Box itself. The ends are six units apart along X, and duration is the time for one crossing.
    /// </summary>
    private static Box ShuttlingBox(PlatformFixture f, float duration = 2f)
    {
        var a = new SceneObject("A").Transform;
        a.Position = A;
        var b = new SceneObject("B").Transform;
        b.Position = B;
        return f.Platform<Box>(Vector3.Zero, box => { box._positions = [a, b]; box._moveDuration = duration; });
    }

    [Fact]
    public void Box_StartsAtOneEnd_AndShuttlesBetweenTheTwoForAsLongAsItExists()
    {
        using var f = new PlatformFixture();
        var box = ShuttlingBox(f);
        var start = box.Transform.Position;
        Assert.True(start == A || start == B);
        var other = start == A ? B : A;
        // _currentPosition is the index in _positions of the end being headed for, so a box
        // starting at A (index 0) already holds 1.
        Assert.Equal(start == A ? 1 : 0, box._currentPosition); // heading for the other end already

        // Halfway through the 2 s leg the box is near X = 0 whichever end it left from.
        f.Seconds(1f);
        Assert.Equal(0f, box.Transform.Position.X, 0.15f);
        // The extra 0.02 s brings the total to 2.02 s, just past the end of the first leg. Each
        // later 2 s wait is one more full leg, so the expected end alternates.
        f.Seconds(1.02f);
        Assert.Equal(other.X, box.Transform.Position.X, 0.1f);
        f.Seconds(2f);
        Assert.Equal(start.X, box.Transform.Position.X, 0.1f);
        f.Seconds(2f);
        Assert.Equal(other.X, box.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void Box_HoldsStillWhilePaused_EvenWhenTweensDefaultToRealTime()
    {
        using var f = new PlatformFixture();
        // A slow-motion controller makes real time the default for every later tween.
        Tweens.DefaultRealTime = true;
        // The box has to be built after the default is switched, or its tween would not be one
        // that the real-time default could reach.
        var box = ShuttlingBox(f);
        f.Seconds(0.5f);
        GameTime.TimeScale = 0f;
        var held = box.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(held, box.Transform.Position);
        GameTime.TimeScale = 1f;
        // Movement after the time scale returns shows that the pause held the tween and did not
        // end it.
        f.Seconds(0.5f);
        Assert.NotEqual(held, box.Transform.Position);
    }

    /// <summary>
    /// Neither an empty array nor a single end gives a leg to travel. The lone end is put at A,
    /// away from the box, so a box that jumped to it would be noticed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Box_WithFewerThanTwoEndPoints_StaysWhereItIs(int points)
    {
        using var f = new PlatformFixture();
        var ends = new Transform[points];
        for (int i = 0; i < points; i++) ends[i] = new SceneObject("End").Transform;
        if (points > 0) ends[0].Position = A;
        var box = f.Platform<Box>(new Vector3(1f, 2f, 3f), b => { b._positions = ends; b._moveDuration = 1f; });

        f.Seconds(3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), box.Transform.Position);
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Box_CarriesTheCharacterWhileShuttling_AndLetsItGoWhereItIsWhenItLeaves()
    {
        using var f = new PlatformFixture();
        // With a 4 s leg, the roughly 2 s this test runs stay within the first crossing, so the
        // box does not turn round between the compared positions.
        var box = ShuttlingBox(f, duration: 4f);
        var character = f.Character();
        f.Seconds(0.5f);

        f.Enter(character, box);
        Assert.Same(box.Transform, character.Transform.Parent);
        var offset = character.Transform.Position - box.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(offset, character.Transform.Position - box.Transform.Position);

        // Lift the character out of the volume: it is detached and keeps its place in the world.
        var lifted = character.Transform.Position + new Vector3(0f, 3f, 0f);
        character.Transform.Position = lifted;
        // One frame is enough for the box to notice that the character has left its volume.
        f.H.Step(PlatformFixture.Frame);
        Assert.Null(character.Transform.Parent);
        Assert.Equal(lifted, character.Transform.Position);
        var boxAt = box.Transform.Position;
        f.Seconds(0.5f);
        Assert.NotEqual(boxAt, box.Transform.Position);
        Assert.Equal(lifted, character.Transform.Position);
    }

    [Fact]
    public void Box_Landing_StopsItsOwnAnimations_AndDipsTheViewDownAndBack_ButNotItsShuttling()
    {
        using var f = new PlatformFixture();
        var box = ShuttlingBox(f);
        var bob = box.SceneObject.AddComponent<TweenAnimation>();
        bob.Property = AnimatedProperty.ScaleAxis;
        bob.Value = 0.5f;
        f.Seconds(0.1f);
        Assert.True(bob.IsPlaying);
        var character = f.Character();

        f.Enter(character, box);
        Assert.False(bob.IsPlaying);
        // Out-sine shapes the whole 0.35 s sequence, so the bottom comes at about 0.18 s.
        f.Seconds(0.16f);
        Assert.True(box._view!.LocalPosition.Y < -0.3f);
        // By now 0.46 s have passed since the landing, more than the 0.35 s sequence, so the view
        // is back at rest.
        f.Seconds(0.3f);
        Assert.Equal(0f, box._view.LocalPosition.Y, 0.001f);

        // The dip moves the child _view, so a change in the box's own position can only come from
        // the shuttle still running.
        var boxAt = box.Transform.Position;
        f.Seconds(0.2f);
        Assert.NotEqual(boxAt, box.Transform.Position);
    }

    [Fact]
    public void Box_ThatBurnsAwayUnderTheCharacter_DropsItRatherThanDestroyingIt()
    {
        using var f = new PlatformFixture();
        var box = f.Platform<Box>(Vector3.Zero, b => b._disappear = true);
        var character = f.Character();

        f.Enter(character, box);
        // The platform goes about 2.5 s after entry, so 2.6 s is just past it. The character was a
        // child of the box and would be destroyed with it unless detached first.
        f.Seconds(2.6f);
        Assert.False(box.IsAlive());
        Assert.True(character.IsAlive());
        Assert.Null(character.Transform.Parent);
    }

    [Fact]
    public void Boat_StopsForGoodAtTheFirstEntry_EvenWhenTheCharacterLeavesAtOnce()
    {
        using var f = new PlatformFixture();
        var river = new SceneObject("River").AddComponent<PathHolder>();
        river.SetPoints([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 20f)]);
        var boat = f.Platform<Boat>(Vector3.Zero, b =>
        {
            var follower = b.SceneObject.AddComponent<PathFollower>();
            follower.pathHolder = river;
            follower.speed = 2f;
            follower.IsActive = true;
            b._pathFollower = follower;
        });
        var character = f.Character();
        f.Seconds(1f);
        Assert.Equal(2f, boat.Transform.Position.Z, 0.1f);

        // Placing the character 0.3 above the boat and stepping one frame registers the entry
        // without the fixture's Enter, so the stop is measured from that very frame.
        character.Transform.Position = boat.Transform.Position + new Vector3(0f, 0.3f, 0f);
        f.H.Step(PlatformFixture.Frame);
        var stoppedAt = boat.Transform.Position;
        f.Leave(character);
        // At speed 2 the 20-unit river takes 10 s, so the boat cannot have stood still merely
        // because the path ended.
        f.Seconds(3f);

        Assert.Equal(stoppedAt, boat.Transform.Position);
        // The follower is removed, not just switched off, so nothing is left that could start the
        // boat again.
        Assert.Null(boat.GetComponent<PathFollower>());
        Assert.Null(character.Transform.Parent);
    }
}
