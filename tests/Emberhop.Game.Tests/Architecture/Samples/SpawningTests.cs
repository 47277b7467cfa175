/*
 * Tests how sample players are spawned, listed, destroyed and recoloured. Build sets up a spawner
 * with a template and a list asset; spawned copies go into that list, and the colour changer works
 * on the same list. The list is therefore where the tests find the copies and check their order,
 * place and colour. Frame times are chosen below the engine's limit of a third of a second, so
 * that timer sums come out as written.
 */
using System.Numerics;
using Corvane.ScriptableArchitecture;
using SamplePlayer = Corvane.ScriptableArchitecture.Player;
using Emberhop.Engine;
using Emberhop.Engine.Rendering;
using Emberhop.Game.Tests.Architecture.Bindings;

namespace Emberhop.Game.Tests.Architecture.Samples;

public class SpawningTests
{
    private static (PlayerSpawner Spawner, PlayerScriptableList List) Build(BindingFixture f)
    {
        var list = f.Asset<PlayerScriptableList>("Players");
        var template = new SceneObject("Hopper");
        template.AddComponent<MeshRenderer>();
        var player = template.AddComponent<SamplePlayer>();
        // The template sits far from the expected height of 1, so a copy that kept its position
        // would fail.
        template.Transform.Position = new Vector3(0, -50, 0);
        var spawner = f.Inactive("Spawner").AddComponent<PlayerSpawner>();
        spawner._template = player;
        spawner._playerList = list;
        BindingFixture.Activate(spawner);
        return (spawner, list);
    }

    [Fact]
    public void Spawn_PlacesCopiesAtHeightOne_WithinTenUnitsOfTheOrigin_AndListsThem()
    {
        using var f = new BindingFixture();
        var (spawner, list) = Build(f);
        var added = new List<SamplePlayer>();
        list.OnItemAdded += added.Add;
        for (int i = 0; i < 200; i++) spawner.Spawn();
        Assert.Equal(200, list.Count);
        // The added events must come in list order, one for each entry.
        Assert.Equal(list.Items, added);
        bool anyFar = false;
        foreach (var p in list.Items)
        {
            var pos = p.Transform.Position;
            Assert.Equal(1f, pos.Y);
            float horizontal = new Vector2(pos.X, pos.Z).Length();
            Assert.True(horizontal <= 10f + 1e-4f, $"spawned {horizontal} units out");
            anyFar |= horizontal > 5f;
            Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        }
        // The upper bound alone would also accept copies piled up at the origin; this makes sure
        // that the spread is real.
        Assert.True(anyFar, "the spread should reach beyond half the radius");
    }

    [Fact]
    public void DestroyOldest_RemovesTheFirstSpawned_AndOnEmptyDoesNothing()
    {
        using var f = new BindingFixture();
        var (spawner, list) = Build(f);
        var removed = new List<SamplePlayer>();
        list.OnItemRemoved += removed.Add;
        // On an empty list the call must neither throw nor report a removal.
        spawner.DestroyOldest();
        Assert.Empty(removed);
        spawner.Spawn();
        spawner.Spawn();
        spawner.Spawn();
        var first = list.Items[0];
        var second = list.Items[1];
        spawner.DestroyOldest();
        Assert.Equal([first], removed);
        Assert.Equal(2, list.Count);
        Assert.Same(second, list.Items[0]);
        // The list changes at once, but the object is checked after a frame, when its destruction
        // has been carried out.
        f.H.Step();
        Assert.False(first.SceneObject.IsAlive());
        Assert.True(second.SceneObject.IsAlive());
    }

    [Fact]
    public void ColorChanger_RecoloursOnTheThirdFrameOfItsDelay_ThenEveryThird()
    {
        using var f = new BindingFixture();
        var (spawner, list) = Build(f);
        spawner.Spawn();
        spawner.Spawn();
        var changer = f.Inactive("Changer").AddComponent<PlayerColorChanger>();
        changer._playerList = list;
        // A frame is at most a third of a second: 3 s in 1-s frames becomes 0.75 s in quarter-second frames.
        changer._delay = 0.75f;
        BindingFixture.Activate(changer);
        var renderer = list.Items[1].GetComponent<MeshRenderer>()!;
        var changedOn = new List<int>();
        var last = renderer.Material.Color;
        // Three frames of 0.25 s make exactly 0.75, so reaching the delay is enough and it need
        // not be passed. The timer then starts again from zero, which gives frames 3, 6 and 9.
        for (int frame = 1; frame <= 9; frame++)
        {
            f.H.Step(0.25f);
            var now = renderer.Material.Color;
            if (now != last) changedOn.Add(frame);
            last = now;
            float v = MathF.Max(now.R, MathF.Max(now.G, now.B));
            // Saturation is the gap between the largest and smallest channel divided by the
            // largest: (0.8, 0, 0.4) gives v = 0.8 and s = 1. Black is set to 0 to avoid dividing
            // by zero.
            float s = v <= 0 ? 0 : (v - MathF.Min(now.R, MathF.Min(now.G, now.B))) / v;
            if (frame % 3 == 0) Assert.True(s > 0.99f && v >= 0.5f - 1e-4f && now.A == 1f, $"colour {now}");
        }
        Assert.Equal([3, 6, 9], changedOn);
        // Two copies of one template must get different colours, so they can't share one material
        // colour.
        Assert.NotEqual(list.Items[0].GetComponent<MeshRenderer>()!.Material.Color, renderer.Material.Color);
    }

    [Fact]
    public void ColorChanger_DropsTimeBeyondTheDelay_AlsoWithAnEmptyList()
    {
        using var f = new BindingFixture();
        var list = f.Asset<PlayerScriptableList>("Players");
        var changer = f.Inactive("Changer").AddComponent<PlayerColorChanger>();
        changer._playerList = list;
        BindingFixture.Activate(changer);
        f.H.Step(0.3f);
        f.H.Step(0.3f);
        Assert.Equal(0.6f, changer._timer, 1e-5f);
        // The delay is shortened below the 0.6 s already gathered, so the next frame overshoots:
        // 0.9 against 0.5. The timer must drop to 0 and not keep the remaining 0.4.
        changer._delay = 0.5f;
        f.H.Step(0.3f);
        Assert.Equal(0f, changer._timer);
    }
}
