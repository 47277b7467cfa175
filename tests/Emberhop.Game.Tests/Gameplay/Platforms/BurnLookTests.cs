/*
 * Checks how a burning platform looks: its body darkens with the burn, and a pooled burst plays
 * where it stood once it has burned away. BurnLookTests builds small platforms by hand in a
 * PlatformFixture, ShippedBurnLookTests plays the same sequence in the real Level2 scene, and
 * FallingPiecesTests covers the pieces that the shipped burst throws out. The hand-built tests
 * rely on the burn's timing, which is about 0.5 s of delay after entry and then 2 s of burning.
 * The burst pool outlives the platforms that use it, so tests take hold of it before a platform
 * goes.
 */
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Gameplay;

public class BurnLookTests
{
    private static readonly Color Wood = new(0.85f, 0.64f, 0.37f);
    private static readonly Color BarOrange = new(1f, 0.6f, 0.1f);

    /// <summary>
    /// The 1 s lifetime decides when a burst returns to its pool, and the waits in the pooling test
    /// are counted from it.
    /// </summary>
    private static SceneObject BurstTemplate()
    {
        var t = new SceneObject("Burst Template");
        t.AddComponent<PooledEffect>()._lifetime = 1f;
        return t;
    }

    /// <summary>A burning-away platform with a wooden body and a look; the bar's renderer sits under the body.</summary>
    private static (Inflamable Platform, BurnLook Look, MeshRenderer Plank, MeshRenderer Bar) Platform(
        PlatformFixture f, SceneObject template, Vector3 at)
    {
        // These are filled inside the callback, which f.Platform must run before it returns, as
        // the tuple below hands them out.
        BurnLook look = null!;
        MeshRenderer plank = null!, bar = null!;
        var platform = f.Platform<Inflamable>(at, p =>
        {
            p._disappear = true;
            var plankObj = new SceneObject("Plank");
            plankObj.Transform.SetParent(p._view, false);
            plank = plankObj.AddComponent<MeshRenderer>();
            plank.Color = Wood;
            // The bar under the body, as on the log rafts: it must keep its colour.
            p._hpbar!.SetParent(p._view, false);
            bar = p._hpbar.SceneObject.AddComponent<MeshRenderer>();
            bar.Color = BarOrange;
            // The look is added once both renderers are in place under the view, and its
            // references are set in the same callback.
            look = p.SceneObject.AddComponent<BurnLook>();
            look._platform = p;
            look._body = p._view;
            look._burstTemplate = template;
        });
        return (platform, look, plank, bar);
    }

    [Fact]
    public void TheBodyChars_AsTheBurnBarRunsOut_WhileTheBarKeepsItsColour()
    {
        using var f = new PlatformFixture();
        var (platform, look, plank, bar) = Platform(f, BurstTemplate(), Vector3.Zero);
        var character = f.Character();

        f.Enter(character, platform);
        f.Seconds(0.5f);
        // Half a second after entry the burn is only about to begin, so the plank still shows its
        // plain colour.
        Assert.Equal(0f, look.Char, 0.02f);
        Assert.Equal(Wood, plank.EffectiveColor);

        f.Seconds(1f); // half the 2 s burn
        Assert.Equal(0.5f, look.Char, 0.06f);
        var halfway = plank.EffectiveColor;
        Assert.True(halfway.R < Wood.R - 0.1f, $"plank at {halfway} has not darkened");

        // That makes 2.4 s since entry: (2.4 - 0.5) / 2 gives a Char of about 0.95, while the
        // platform is still there to be read.
        f.Seconds(0.9f);
        Assert.True(look.Char > 0.9f);
        Assert.True(plank.EffectiveColor.R < halfway.R);
        // Charring darkens the colour channels only; alpha must stay, or the plank would fade as
        // well.
        Assert.Equal(Wood.A, plank.EffectiveColor.A);
        Assert.Equal(BarOrange, bar.EffectiveColor);
    }

    [Fact]
    public void BurningAway_PlaysOneBurstWhereThePlatformStood_FromOnePoolTheScenesPlatformsShare()
    {
        using var f = new PlatformFixture();
        var template = BurstTemplate();
        // The two platforms differ in both X and Z, so the burst's position tells which of them it
        // was played for.
        var a = Platform(f, template, new Vector3(-3f, 0f, 0f));
        var b = Platform(f, template, new Vector3(3f, 0f, 5f));
        var character = f.Character(withPlayer: false);
        f.Seconds(0.1f);
        Assert.Same(a.Look.BurstPool, b.Look.BurstPool);
        var pool = a.Look.BurstPool!;
        Assert.Equal(BurnLook.PoolObjectName, pool.SceneObject.Name);

        f.Enter(character, a.Platform);
        // Leaving at once does not put the fire out: the platform still burns away with nobody on
        // it.
        f.Leave(character);
        // At 2.4 s the platform has not yet gone, and 0.2 s later it has. Checking both sides of
        // the 2.5 s mark shows that the burst comes with the end of the burn and not earlier.
        f.Seconds(2.4f);
        Assert.Equal(0, pool.ActiveCount);
        f.Seconds(0.2f);
        Assert.False(a.Platform.IsAlive());
        Assert.Equal(1, pool.ActiveCount);
        var burst = (PooledEffect)pool.m_activeList[0];
        Assert.True(burst.IsPlaying);
        Assert.Equal(-3f, burst.Transform.Position.X, 3);
        Assert.Equal(0f, burst.Transform.Position.Z, 3);

        // Back in the pool after its lifetime; the next platform's burst is the same object again.
        f.Seconds(1.1f);
        Assert.Equal(0, pool.ActiveCount);
        f.Enter(character, b.Platform);
        f.Leave(character);
        f.Seconds(2.6f);
        Assert.False(b.Platform.IsAlive());
        // The same object at the second platform's place means the pool moved and replayed it
        // instead of creating another.
        Assert.Same(burst, pool.m_activeList[0]);
        Assert.Equal(5f, burst.Transform.Position.Z, 3);
        Assert.Empty(f.H.Log.At(LogLevel.Error));
    }

    [Fact]
    public void APlatformRemovedAnyOtherWay_PlaysNoBurst()
    {
        using var f = new PlatformFixture();
        var (platform, look, _, _) = Platform(f, BurstTemplate(), Vector3.Zero);
        f.Seconds(0.1f);
        // The look is destroyed along with its platform, so the pool is fetched first.
        var pool = look.BurstPool!;
        // Destroying the object directly skips the burn. The burst must follow from burning away,
        // not from destruction as such, or unloading a platform would set it off.
        EngineObject.Destroy(platform.SceneObject);
        f.Seconds(0.1f);
        Assert.Equal(0, pool.ActiveCount);
    }
}

public class ShippedBurnLookTests
{
    [Fact]
    public void OnLevel2_APlankLeftBurningChars_AndBurnsAwayInABurstWithItsPieces()
    {
        // Using declarations are disposed in reverse order, so the host h goes before the fixture
        // f.
        using var f = new Emberhop.Game.Tests.Architecture.Bindings.BindingFixture();
        using var h = Emberhop.Game.Tests.Architecture.Bindings.BindingFixture.ShippedContent();
        h.LoadScene("Level2");
        h.StepFrames(5);
        var look = EngineObject.FindObjectOfType<BurnLook>()!;
        var platform = look._platform!;
        var player = EngineObject.FindObjectOfType<Player>()!;
        // The player is put just above the platform and drops or rests onto it, which starts the
        // burn through the normal entry.
        player.Transform.Position = platform.Transform.Position + new Vector3(0f, 0.6f, 0f);
        // However long the level's burn is tuned to, it chars on the way and then goes.
        float charred = 0f;
        var pool = look.BurstPool!;
        // The cap of 900 frames ends the loop if the platform never burns away, and the assertion
        // after it then fails.
        for (int i = 0; i < 900 && platform.IsAlive(); i++)
        {
            h.StepFrames(1);
            // The frame just stepped may have destroyed the platform and its look, so Char is read
            // only while it lives. The highest value is kept.
            if (platform.IsAlive()) charred = MathF.Max(charred, look.Char);
        }
        Assert.False(platform.IsAlive());
        Assert.True(charred > 0.9f, $"charred only to {charred}");
        var burst = Assert.Single(pool.m_activeList);
        Assert.True(((PooledEffect)burst).IsPlaying);
        var pieces = burst.SceneObject.GetComponentInChildren<FallingPieces>();
        Assert.NotNull(pieces);
        Assert.True(burst.SceneObject.GetComponentsInChildren<ParticleEffect>().Length >= 3);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }
}

public class FallingPiecesTests
{
    [Fact]
    public void PiecesFallIntoTheWater_SinkAway_AndStartAgainFromTheirPlacesWhenSwitchedOnAgain()
    {
        // The fixed seed makes the random part of the throw the same on every run.
        using var h = new HeadlessHost(seed: 7);
        var root = new SceneObject("Pieces");
        // The root stays off until the piece is in place and the floor is set, so the component is
        // first enabled with everything ready.
        root.SetActive(false);
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(root.Transform, false);
        piece.Transform.LocalPosition = new Vector3(0.8f, 0f, 0f);
        var pieces = root.AddComponent<FallingPieces>();
        pieces._floorHeight = -0.7f;
        root.SetActive(true);

        h.StepSeconds(0.15f);
        // The piece starts at X = 0.8, so a larger X means it moves away from the root's centre.
        Assert.True(piece.Transform.LocalPosition.X > 0.8f, "the piece is thrown outwards");
        h.StepSeconds(2f);
        Assert.True(piece.Transform.LocalPosition.Y < -0.7f);
        // Sinking away ends with the piece shrunk to nothing, below the floor height of -0.7.
        Assert.Equal(0f, piece.Transform.LocalScale.X, 3);

        root.SetActive(false);
        root.SetActive(true);
        // No frame is stepped between switching on and this check, so place and scale must be
        // restored by the switch itself. A pooled burst needs that to replay from its beginning.
        Assert.Equal(new Vector3(0.8f, 0f, 0f), piece.Transform.LocalPosition);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
    }
}
