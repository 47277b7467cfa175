/*
 * Loads the "Platforms" scene into a fresh headless host for each test, steps it and checks what
 * its objects have done. xUnit builds a new instance per test, so the constructor and Dispose
 * frame every run, with shared static state reset at both ends. Objects are looked up by scene
 * path, so renaming one in the scene breaks these tests.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Paths;
using Emberhop.Game.Tests.Presentation;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped demo scene, built from the shipped prefabs, run headless.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PlatformsSceneTests : IDisposable
{
    private readonly HeadlessHost _h;
    private readonly Scene _scene;

    public PlatformsSceneTests()
    {
        StaticsCollection.Reset();
        _h = new HeadlessHost(ShippedContent.Load());
        _scene = _h.LoadScene("Platforms");
    }

    public void Dispose()
    {
        // The host is disposed before the reset, so the statics are cleared after its teardown has
        // run.
        _h.Dispose();
        StaticsCollection.Reset();
    }

    /// <summary>
    /// Throws with the path, so a missing object is reported by name and not as a null reference
    /// later.
    /// </summary>
    private SceneObject Find(string path) => _scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    [Fact]
    public void DemoScene_RunsWithoutErrors_AndEveryPieceIsAtWork()
    {
        var boat = Find("River/Boat").Transform;
        var boatStart = boat.Position;
        var box = Find("Box").Transform;
        var boxStart = box.Position;

        _h.StepSeconds(3f);

        Assert.Empty(_h.Log.At(LogLevel.Error));
        // The barrels set the two platforms under them burning.
        Assert.True(Find("Burnable Platform/Fire").ActiveSelf);
        Assert.True(Find("Burnable Platform/Burn Bar").ActiveSelf);
        Assert.True(Find("Floating Platform/Fire").ActiveSelf);
        Assert.NotEqual(boxStart, box.Position);
        Assert.NotEqual(boatStart, boat.Position);
        // Checks whole rows without fixing their number, so 6 or 9 reeds pass and 7 fails.
        int reeds = Find("Sandbar/Reeds").Transform.ChildCount;
        Assert.True(reeds > 0 && reeds % 3 == 0, $"{reeds} reeds: expected whole rows of three");
        Assert.Equal(22, Find("Lily Pads").Transform.ChildCount);
    }

    [Fact]
    public void DemoScene_CharacterLandingOnTheBoat_StopsIt()
    {
        var player = Find("Player");
        var boat = Find("River/Boat");
        _h.StepSeconds(0.5f);

        // Drops the player in just above the deck; the next 0.2 s let the landing register before
        // the resting place is read.
        player.Transform.Position = boat.Transform.Position + new Vector3(0f, 0.4f, 0f);
        _h.StepSeconds(0.2f);
        var stoppedAt = boat.Transform.Position;
        _h.StepSeconds(2f);

        // The boat is stopped by losing its follower, so its position must match exactly two
        // seconds later.
        Assert.Null(boat.GetComponent<PathFollower>());
        Assert.Equal(stoppedAt, boat.Transform.Position);
        Assert.True(Find("River/Boat/Impact").ActiveSelf);
    }

    [Fact]
    public void GeyserPrefab_PutsItsColumnOnTheWaterLayer_AndRaisesItWithinSevenSeconds()
    {
        var column = Find("Geyser/Water Column");
        Assert.Equal(4, column.Layer);
        // Keeps the highest point over the run, because the column comes down again and a single
        // late reading could miss the top.
        float highest = column.Transform.LocalPosition.Y;
        for (int i = 0; i < 7 * 60; i++)
        {
            _h.Step();
            highest = MathF.Max(highest, column.Transform.LocalPosition.Y);
        }
        Assert.Equal(4f, highest, 0.01f);
    }
}
