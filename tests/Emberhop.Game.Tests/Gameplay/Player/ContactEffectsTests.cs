/*
 * Drops the shipped player prefab onto a slab in a headless host and checks which pooled effect
 * the contact hands out, where it stands and how it goes back. Scene lays a two-object scene over
 * the shipped content and returns the running host, which a test then steps while reading the
 * pools held by ContactEffects. One test follows a single effect through its lifetime for three
 * slab layers; the other repeats landings to show that the pool stops growing.
 */
using Emberhop.Testing;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Content;
using Emberhop.Engine.Rendering;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Gameplay;

/// <summary>The shipped character dropped onto a slab whose top is at height 0, its pools and effects from the shipped prefabs.</summary>
public class ContactEffectsTests
{
    /// <summary>
    /// Off centre in X and Z, yet well inside the slab's top, which reaches 3 units each way, so an
    /// effect left at the origin fails the position checks.
    /// </summary>
    private static readonly Vector3 Drop = new(1.5f, 0.8f, -1.5f);

    private static HeadlessHost Scene(string slabLayer)
    {
        var files = ShippedContent.Files();
        // Invariant formatting keeps the decimal point in the coordinates; under a culture with
        // decimal commas, 1.5 would become two array elements. With two dollar signs, the single
        // braces stay literal JSON.
        files["scenes/Drop.json"] = FormattableString.Invariant($$"""
            { "objects": [
              { "id": "player", "prefab": "Player", "position": [{{Drop.X}}, {{Drop.Y}}, {{Drop.Z}}] },
              { "id": "slab", "layer": "{{slabLayer}}", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [6, 1, 6] } ] }
            ] }
            """);
        var h = new HeadlessHost(ContentSet.FromMemory(files));
        h.LoadScene("Drop");
        return h;
    }

    private static ContactEffects Effects() => EngineObject.FindObjectOfType<ContactEffects>()!;

    private static int Live(HeadlessHost h, string name)
    {
        // Looks at root objects alone, so a pooled object parented under another one is not
        // counted.
        int n = 0;
        foreach (var o in h.Host.Scenes.ActiveSceneOrNull!.GetRootObjects())
            if (o.IsAlive() && o.Name == name) n++;
        return n;
    }

    [Theory]
    [InlineData("Ground", 1, 0)]
    [InlineData("Water", 0, 1)]
    [InlineData("Platform", 0, 0)]
    public void Contact_HandsOutTheEffectOfTheSurface_AtTheContactPoint_AndItReturnsAfterItsLifetime(string layer, int puffs, int splashes)
    {
        using var h = Scene(layer);
        var fx = Effects();
        var puffPool = fx._puffPool!;
        var splashPool = fx._splashPool!;

        // Covers the fall and the contact, but ends while the effect is still out.
        h.StepSeconds(0.6f);

        Assert.Equal(puffs, puffPool.ActiveCount);
        Assert.Equal(splashes, splashPool.ActiveCount);
        Assert.Empty(h.Log.At(LogLevel.Error));
        if (puffs + splashes == 0) return;

        var pool = puffs > 0 ? puffPool : splashPool;
        var effect = (PooledEffect)pool.m_activeList[0];
        var at = effect.Transform.Position;
        Assert.True(effect.IsPlaying);
        Assert.True(effect.SceneObject.ActiveInHierarchy);
        // The capsule meets the slab's top under the character; a splash sinks a little as it plays.
        Assert.Equal(Drop.X, at.X, 2);
        Assert.Equal(Drop.Z, at.Z, 2);
        Assert.InRange(at.Y, -0.25f, 0.1f);
        // Emitters start where the effect stands, not where the pool made it.
        foreach (var emitter in effect.SceneObject.GetComponentsInChildren<ParticleEffect>())
        {
            Assert.True(emitter.ParticleCount > 0, $"{emitter.SceneObject.Name} shows no particles");
            foreach (var p in emitter.Live)
                Assert.True(Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), new Vector2(Drop.X, Drop.Z)) < 1.5f,
                    $"{emitter.SceneObject.Name} has a particle at {p.Position}");
        }

        // A whole lifetime on top of the time already played, so the return is due however early
        // the contact came.
        h.StepSeconds(effect._lifetime);

        Assert.Equal(0, pool.ActiveCount);
        Assert.Contains(effect, pool.m_reservePool);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void SteadyStreamOfLandings_ReusesThePooledPuffs_AndMakesNoNewObjectsOnceThePoolIsWarm()
    {
        using var h = Scene("Ground");
        var player = EngineObject.FindObjectOfType<Player>()!;
        var pool = Effects()._puffPool!;
        var seen = new HashSet<IPoolable>();
        int warm = 0, landings = 0;

        for (int hop = 0; hop < 12; hop++)
        {
            player.Transform.Position = Drop;
            // A puff stays active over many frames; this flag makes a hop count as one landing.
            bool landed = false;
            for (int frame = 0; frame < 45; frame++)
            {
                h.Step();
                // Each hop lasts longer than a puff, so at most one is out at a time.
                Assert.InRange(pool.ActiveCount, 0, 1);
                if (pool.ActiveCount == 1 && !landed)
                {
                    landed = true;
                    landings++;
                    seen.Add(pool.m_activeList[0]);
                }
            }
            // Taken after the third hop, when the pool has had its chance to grow; the nine hops
            // that follow must add nothing.
            if (hop == 2) warm = Live(h, "Landing Puff");
        }

        Assert.Equal(12, landings);
        Assert.Equal(warm, Live(h, "Landing Puff"));
        Assert.True(seen.Count <= warm, $"{seen.Count} different puffs for {warm} pooled");
        Assert.Empty(h.Log.At(LogLevel.Error));
    }
}
