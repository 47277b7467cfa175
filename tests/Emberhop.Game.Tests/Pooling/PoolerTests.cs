/*
 * Checks the Pooler's bookkeeping: how it prefills its reserve, hands items out, takes them back
 * and drops them. An item moves from m_reservePool to m_activeList when handed out and back again
 * when returned, and a new copy of the template is made when the reserve is empty. The tests get
 * their host from PoolFixture, step frames where prefilling matters, and read both lists. The
 * journal written by the ProbePoolable items shows which init and return calls reached them.
 */
using System.Numerics;

using Emberhop.Engine;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Pooling;

public class PoolerTests
{
    /// <summary>
    /// Records the reserve count during each update, which shows whether prefilling happens before
    /// or after that point in the frame. It must sit on the pool's own object, where it looks for
    /// the Pooler.
    /// </summary>
    private sealed class ReserveWatcher : Behaviour
    {
        public readonly List<int> SeenInUpdate = new();

        protected override void OnUpdate() => SeenInUpdate.Add(SceneObject.GetComponent<Pooler>()!.ReserveCount);
    }

    [Fact]
    public void Prefill_AddsOneItemAtTheEndOfEachFrame_StartingWithTheFirstFrame()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 3);
        var pool = h.Pool<Pooler>();
        // Added before the first step so that it also sees the first frame.
        var watcher = pool.SceneObject.AddComponent<ReserveWatcher>();
        Assert.Equal(0, pool.ReserveCount);

        var afterFrame = new List<int>();
        for (int frame = 0; frame < 5; frame++)
        {
            h.Step();
            afterFrame.Add(pool.ReserveCount);
        }

        // Each update sees what the frame before left behind: 0 in the first frame, though that
        // frame ends with 1. From 3 on the count stays still.
        Assert.Equal([0, 1, 2, 3, 3], watcher.SeenInUpdate);
        Assert.Equal([1, 2, 3, 3, 3], afterFrame);
        Assert.Equal(3, h.Objects("Probe").Count);
        // Prefilling makes copies without calling their init or return.
        Assert.Empty(h.Journal().Entries);
    }

    [Fact]
    public void Prefill_PlacesCopiesAtTheOriginWithNoRotation_WhateverTheTemplatesPlacement()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 1);
        h.Step();

        // The Probe prefab stands at (5, 1, 0) turned by 90 degrees, so these values cannot come
        // from it.
        var copy = h.Objects("Probe").Single().Transform;
        Assert.Equal(Vector3.Zero, copy.Position);
        Assert.Equal(Quaternion.Identity, copy.Rotation);
        Assert.Null(copy.Parent);
    }

    [Fact]
    public void Prefill_KeepsAddingWhileItemsAreHandedOut()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 3);
        var pool = h.Pool<Pooler>();
        h.Step();
        var first = pool.GetItemFromPool();
        Assert.Equal(0, pool.ReserveCount);

        // Three frames leave time for three more copies, but only two are made: the one handed out
        // still counts towards the initial size of 3.
        h.StepFrames(3);

        Assert.Equal(2, pool.ReserveCount);
        Assert.Equal(3, h.Objects("Probe").Count);
        Assert.DoesNotContain(first, pool.m_reservePool);
    }

    [Fact]
    public void Prefill_ReadsTheInitialSizeAgainAtEveryStep()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 3);
        var pool = h.Pool<Pooler>();
        h.Step();
        // Raised while prefilling is under way, with one item made; the six frames below are more
        // than the four copies still needed.
        pool.m_initialSize = 5;

        h.StepFrames(6);

        Assert.Equal(5, pool.ReserveCount);
    }

    [Fact]
    public void GetItemFromPool_OnEmptyReserve_CreatesAnItemRecordsItActiveAndInitsItOnce()
    {
        using var h = PoolFixture.PoolerHost();
        var pool = h.Pool<Pooler>();

        var item = pool.GetItemFromPool();

        Assert.IsType<ProbePoolable>(item);
        Assert.Equal([item], pool.m_activeList);
        Assert.Empty(pool.m_reservePool);
        var init = Assert.Single(h.Journal().Entries);
        // The entry holds the call, the item and the pool that the item was given.
        Assert.Equal(("init", (ProbePoolable)item, pool), init);
    }

    [Fact]
    public void GetItemFromPool_HandsOutTheLastItemOfTheReserveFirst()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 3);
        var pool = h.Pool<Pooler>();
        h.StepFrames(3);
        // Copied first, because each hand-out takes an item off the list.
        var reserve = pool.m_reservePool.ToList();

        var handedOut = new[] { pool.GetItemFromPool(), pool.GetItemFromPool(), pool.GetItemFromPool() };

        // The reserve works as a stack, while the active list keeps the order of handing out.
        Assert.Equal(new[] { reserve[2], reserve[1], reserve[0] }, handedOut);
        Assert.Equal(handedOut, pool.m_activeList);
    }

    [Fact]
    public void ReturnAllActiveToPool_ReturnsTheLastHandedOutFirst_SoTheNextHandOutsRepeatTheOrder()
    {
        using var h = PoolFixture.PoolerHost();
        var pool = h.Pool<Pooler>();
        var a = pool.GetItemFromPool();
        var b = pool.GetItemFromPool();
        var c = pool.GetItemFromPool();

        pool.ReturnAllActiveToPool();

        // Returning c, b, a leaves a at the end of the reserve, and the end is handed out first,
        // so the next round gives a, b, c again.
        Assert.Equal(new[] { c, b, a }, h.Journal().Of("return"));
        Assert.Empty(pool.m_activeList);
        Assert.Equal(new[] { a, b, c }, new[] { pool.GetItemFromPool(), pool.GetItemFromPool(), pool.GetItemFromPool() });
        Assert.Equal(3, h.Objects("Probe").Count);
    }

    [Fact]
    public void ReturnToPool_OfAnItemNeverHandedOut_AddsItToTheReserve()
    {
        using var h = PoolFixture.PoolerHost();
        var pool = h.Pool<Pooler>();
        // This copy is made outside the pool and so was never in its active list.
        var stranger = EngineObject.Instantiate(h.Pool<Pooler>().m_template!).GetComponent<ProbePoolable>()!;

        pool.ReturnToPool(stranger);

        Assert.Equal([stranger], h.Journal().Of("return"));
        Assert.Equal([stranger], pool.m_reservePool);
        Assert.Same(stranger, pool.GetItemFromPool());
    }

    [Fact]
    public void ReturnToPool_Twice_IsIgnoredTheSecondTime_SoTheItemIsNeverHandedOutTwice()
    {
        using var h = PoolFixture.PoolerHost();
        var pool = h.Pool<Pooler>();
        var item = pool.GetItemFromPool();

        pool.ReturnToPool(item);
        pool.ReturnToPool(item);

        // The second call does not reach the item; it leaves only a warning in the log.
        Assert.Single(h.Journal().Of("return"));
        Assert.Equal([item], pool.m_reservePool);
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already back in the pool"));
        Assert.Same(item, pool.GetItemFromPool());
        // Had the reserve held the item twice, this hand-out would give the same one again;
        // instead the reserve is empty and a new copy is made.
        Assert.NotSame(item, pool.GetItemFromPool());
    }

    [Fact]
    public void ChangeTemplate_LeavesExistingItems_AndTheNextCopyUsesTheNewTemplate()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 1);
        var pool = h.Pool<Pooler>();
        h.Step();
        var old = (ProbePoolable)pool.m_reservePool[0];
        // A live copy is altered and used as the template, which leaves the prefab itself as it
        // was.
        var template = EngineObject.Instantiate(pool.m_template!);
        template.GetComponent<ProbePoolable>()!._kind = "other";
        template.Name = "Other";

        pool.ChangeTemplate(template);
        // The reserve still holds the one item made before the change, so that is given out first;
        // only the second hand-out has to make a copy.
        var reused = (ProbePoolable)pool.GetItemFromPool();
        var fresh = (ProbePoolable)pool.GetItemFromPool();

        Assert.Same(old, reused);
        Assert.Equal("probe", old.Kind);
        Assert.Equal("other", fresh.Kind);
        Assert.Equal("Other", fresh.SceneObject.Name);
    }

    [Fact]
    public void ResetPool_DestroysExactlyTheHandedOutItems_AndForgetsEveryItem()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 4);
        var pool = h.Pool<Pooler>();
        h.StepFrames(4);
        // Two of the four items go out and two stay in reserve, so the reset meets both kinds.
        var active = new[] { pool.GetItemFromPool(), pool.GetItemFromPool() };
        var reserve = pool.m_reservePool.ToList();

        pool.ResetPool();
        h.Step();

        Assert.Empty(pool.m_activeList);
        Assert.Empty(pool.m_reservePool);
        Assert.All(active, i => Assert.False(i.SceneObject.IsAlive()));
        // Items in reserve are dropped from the list but live on in the scene, where the pool no
        // longer tracks them.
        Assert.All(reserve, i => Assert.True(i.SceneObject.IsAlive()));
        Assert.Equal(2, h.Objects("Probe").Count);
    }

    [Theory]
    [InlineData(true, -5f)]   // the copy keeps its world origin: local x = (0 - 10) / 2
    [InlineData(false, 0f)]   // the copy keeps its local origin: it lands on the pool
    public void CreateItem_UnderThePool_KeepsWorldOrLocalPlacementAsAsked(bool worldPositionStay, float localX)
    {
        using var h = PoolFixture.PoolerHost(setAsParent: true, worldPositionStay: worldPositionStay);
        var pool = h.Pool<Pooler>();

        // Called directly, without stepping a frame, so placement is tested apart from prefilling
        // and handing out.
        var item = pool.CreateItem()!;

        Assert.Same(pool.Transform, item.SceneObject.Transform.Parent);
        Assert.Equal(localX, item.SceneObject.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void CreateItem_SwitchesTheCopyOffOnlyWhenAsked(bool disableItemsAtStart, bool expectedActive)
    {
        using var h = PoolFixture.PoolerHost(disableItemsAtStart: disableItemsAtStart);

        var item = h.Pool<Pooler>().CreateItem()!;

        Assert.Equal(expectedActive, item.SceneObject.ActiveSelf);
        // Making an item does not init it; that belongs to the hand-out.
        Assert.Empty(h.Journal().Entries);
    }

    [Fact]
    public void GetItemFromPool_SkipsItemsDestroyedFromOutside()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 2);
        var pool = h.Pool<Pooler>();
        h.StepFrames(2);
        var survivor = pool.m_reservePool[0];
        // The last item is destroyed because it would be the next one handed out.
        EngineObject.DestroyImmediate(pool.m_reservePool[1].SceneObject);

        Assert.Same(survivor, pool.GetItemFromPool());
        var fresh = pool.GetItemFromPool();

        Assert.True(fresh.SceneObject.IsAlive());
        Assert.NotSame(survivor, fresh);
        // The destroyed item was passed over and must not show up among the active ones either.
        Assert.Equal(new[] { survivor, fresh }, pool.m_activeList);
    }

    [Fact]
    public void TemplateWithoutPoolable_FailsTheHandOutClearly_AndNeverRecordsAnEmptyItem()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 3, template: "Plain");
        var pool = h.Pool<Pooler>();
        h.StepFrames(4);

        Assert.Empty(pool.m_reservePool);
        // After four frames with an initial size of 3 there is just one copy: the first failure
        // ends the prefilling.
        Assert.Single(h.Objects("Plain"));
        Assert.Contains(h.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no IPoolable component"));

        var error = Assert.Throws<InvalidOperationException>(() => pool.GetItemFromPool());
        Assert.Contains("'Plain' has no IPoolable component", error.Message);
        Assert.Empty(pool.m_activeList);
        // One copy comes from the prefilling and one from the hand-out that threw.
        Assert.Equal(2, h.Objects("Plain").Count); // the failed copy stays in the scene unmanaged
    }

    [Fact]
    public void MissingTemplate_SurfacesAsAnErrorInTheLog_AndTheHandOutFails()
    {
        // The component JSON has no m_template at all.
        using var h = PoolFixture.Host("""{ "type": "Pooler", "m_initialSize": 2 }""");
        var pool = h.Pool<Pooler>();
        h.StepFrames(3);

        // Three frames give a single error, so prefilling is not tried again after it fails.
        Assert.Single(h.Log.At(LogLevel.Error));
        // A missing template gives a different exception type from a template without a poolable,
        // which raises InvalidOperationException.
        Assert.Throws<ArgumentException>(() => pool.GetItemFromPool());
        Assert.Empty(pool.m_reservePool);
        Assert.Empty(pool.m_activeList);
    }
}
