/*
 * Checks how a SceneObjectPooler fills m_reservePool and chooses what to hand out. Each test
 * builds a host through PoolFixture, takes the pool from it and reads or edits the reserve list's
 * objects directly. GetItemFromPool's result is then compared by reference with a list entry, so
 * the order of the list matters: the first entry that counts as free is the expected one.
 */
using System.Numerics;

using Emberhop.Engine;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Pooling;

public class SceneObjectPoolerTests
{
    [Fact]
    public void Creation_FillsThePoolAtOnce_WithSwitchedOffCopiesAtTheOriginInTheTemplatesRotation()
    {
        using var h = PoolFixture.SceneObjectPoolerHost(initialSize: 3);
        var pool = h.Pool<SceneObjectPooler>();

        // Assert.All passes on an empty list, so the count has to be checked as well.
        Assert.Equal(3, pool.m_reservePool.Count);
        var expected = MathX.FromEuler(0, 45, 0);
        Assert.All(pool.m_reservePool, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal(Vector3.Zero, o.Transform.Position);
            Assert.True(Quaternion.Dot(expected, o.Transform.Rotation) > 0.9999f);
            Assert.Null(o.Transform.Parent);
        });
    }

    [Theory]
    [InlineData(1, 1)] // first switched on: the second is handed out
    [InlineData(2, 2)]
    [InlineData(3, 3)] // all in use: a fourth is made
    public void GetItemFromPool_HandsOutTheFirstSwitchedOffObject_OrMakesANewOne(int switchedOn, int expectedIndex)
    {
        using var h = PoolFixture.SceneObjectPoolerHost(initialSize: 3);
        var pool = h.Pool<SceneObjectPooler>();
        for (int i = 0; i < switchedOn; i++) pool.m_reservePool[i].SetActive(true);

        var item = pool.GetItemFromPool();

        // With three objects on, index 3 lies past the initial list and the pool grows to 4; with
        // one or two on it stays at 3.
        Assert.Same(pool.m_reservePool[expectedIndex], item);
        Assert.False(item.ActiveSelf);
        Assert.Equal(Math.Max(3, expectedIndex + 1), pool.m_reservePool.Count);
    }

    [Fact]
    public void GetItemFromPool_CountsAnObjectUnderASwitchedOffParentAsFree()
    {
        using var h = PoolFixture.SceneObjectPoolerHost(initialSize: 2);
        var pool = h.Pool<SceneObjectPooler>();
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        pool.m_reservePool[0].SetActive(true);
        pool.m_reservePool[1].SetActive(true);
        // Its own switch is still on, but under an inactive parent it is not active in the
        // hierarchy, and that is what makes it free.
        pool.m_reservePool[1].Transform.SetParent(hidden.Transform);

        Assert.Same(pool.m_reservePool[1], pool.GetItemFromPool());
    }

    [Fact]
    public void GetItemFromPool_NeverHandsOutADestroyedObject()
    {
        using var h = PoolFixture.SceneObjectPoolerHost(initialSize: 2);
        var pool = h.Pool<SceneObjectPooler>();
        var survivor = pool.m_reservePool[1];
        EngineObject.DestroyImmediate(pool.m_reservePool[0]);

        Assert.Same(survivor, pool.GetItemFromPool());
        // The dead entry is gone from the list, not merely passed over.
        Assert.Equal([survivor], pool.m_reservePool);
    }

    [Theory]
    [InlineData(true, -5f)]
    [InlineData(false, 0f)]
    public void CreateItem_UnderThePooler_KeepsWorldOrLocalPlacementAsAsked(bool worldPositionStay, float localX)
    {
        using var h = PoolFixture.SceneObjectPoolerHost(initialSize: 1, setAsParent: true, worldPositionStay: worldPositionStay);
        var pool = h.Pool<SceneObjectPooler>();

        var item = pool.m_reservePool[0];

        Assert.Same(pool.Transform, item.Transform.Parent);
        // The same copy reads -5 relative to the pooler when its world place is kept, and 0 when
        // its local place is kept.
        Assert.Equal(localX, item.Transform.LocalPosition.X, 4);
        Assert.False(item.ActiveSelf);
    }
}
