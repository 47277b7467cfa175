/*
 * Follows a pooled visual effect from its hidden copy through growing and rising to its end. With
 * a Pooler the effect starts when it is handed out and returns itself after its lifetime; without
 * one it plays on being switched on and ends by switching itself off. The tests advance time in
 * fixed frames and use the "Puff" prefab, whose lifetime, scales and rise speed give the expected
 * numbers.
 */
using System.Numerics;

using Emberhop.Engine;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Pooling;

public class PooledEffectTests
{
    /// <summary>
    /// Five such frames make up the prefab's lifetime of 0.5 s, so after four the effect must still
    /// be playing.
    /// </summary>
    private const float Frame = 0.1f;

    [Fact]
    public void FreshCopy_WaitsHidden_UntilThePoolHandsItOut()
    {
        using var h = PoolFixture.PoolerHost(initialSize: 2, template: "Puff");
        // The pool adds one copy per frame, so three frames are enough for two.
        h.StepFrames(3);

        var reserve = h.Pool<Pooler>().m_reservePool;
        Assert.Equal(2, reserve.Count);
        Assert.All(reserve, p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void HandedOut_ShowsGrowsAndRises_ThenReturnsItselfToItsPoolAfterItsLifetime()
    {
        using var h = PoolFixture.PoolerHost(template: "Puff");
        var pool = h.Pool<Pooler>();
        var puff = (PooledEffect)pool.GetItemFromPool();
        // Moved only after the hand-out; X has to stay at 3 while the effect raises Y.
        puff.Transform.Position = new Vector3(3, 0, 0);

        Assert.True(puff.SceneObject.ActiveSelf);
        Assert.True(puff.IsPlaying);
        Assert.Same(pool, puff.OwnerPool);
        Assert.Equal(new Vector3(0.2f), puff.Transform.LocalScale);

        var scales = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            h.Step(Frame);
            scales.Add(puff.Transform.LocalScale.X);
        }
        // After 0.4 s of 0.5 s: still out, grown, risen by 2 units per second.
        Assert.True(puff.IsPlaying);
        Assert.Equal(scales.Order(), scales);
        Assert.InRange(scales[^1], 0.9f, 1f);
        // Four frames of 0.1 s at 2 units per second give 0.8.
        Assert.Equal(0.8f, puff.Transform.Position.Y, 3);
        Assert.Equal(3f, puff.Transform.Position.X);

        // The fifth frame completes the lifetime, and the effect goes back to the reserve without
        // the test returning it.
        h.Step(Frame);

        Assert.False(puff.IsPlaying);
        Assert.False(puff.SceneObject.ActiveSelf);
        Assert.Null(puff.OwnerPool);
        Assert.Equal([puff], pool.m_reservePool);
        Assert.Empty(pool.m_activeList);
        Assert.Same(puff, pool.GetItemFromPool());
        // The effect had grown before it went back, so being handed out again must reset its
        // scale.
        Assert.Equal(new Vector3(0.2f), puff.Transform.LocalScale);
    }

    [Fact]
    public void HandedOutCopyOfASwitchedOffTemplate_StillShowsItself()
    {
        using var h = PoolFixture.PoolerHost(template: "Puff");
        var pool = h.Pool<Pooler>();
        var template = EngineObject.Instantiate(pool.m_template!); // a live template, hidden by its own effect
        Assert.False(template.ActiveSelf);
        // Copies of this template start switched off, so the hand-out has to switch them on
        // itself.
        pool.ChangeTemplate(template);

        var puff = (PooledEffect)pool.GetItemFromPool();

        Assert.True(puff.SceneObject.ActiveInHierarchy);
        Assert.True(puff.IsPlaying);
    }

    [Fact]
    public void WithoutAPool_PlaysEachTimeItIsSwitchedOn_AndSwitchesItselfOff_FreeingItForASceneObjectPooler()
    {
        using var h = PoolFixture.Host("""{ "type": "SceneObjectPooler", "m_initialSize": 1, "m_template": { "prefab": "Puff" } }""");
        var pool = h.Pool<SceneObjectPooler>();
        var obj = pool.GetItemFromPool();
        var puff = obj.GetComponent<PooledEffect>()!;
        // Set before the object is switched on, since enabling it is what starts the effect here.
        puff._playOnEnable = true;

        // The second round shows that the effect can start afresh on the same object after it has
        // switched itself off.
        for (int round = 0; round < 2; round++)
        {
            obj.SetActive(true);
            Assert.True(puff.IsPlaying);
            h.StepFrames(4, Frame);
            Assert.True(obj.ActiveSelf);
            h.Step(Frame);
            Assert.False(obj.ActiveSelf);
            // Nothing returns the object by a call; being switched off is enough for the pool to
            // give it out again.
            Assert.Same(obj, pool.GetItemFromPool());
        }
    }

    [Fact]
    public void PoolDestroyedWhileItPlays_SwitchesItselfOffInsteadOfReturning()
    {
        using var h = PoolFixture.PoolerHost(template: "Puff");
        var pool = h.Pool<Pooler>();
        var puff = (PooledEffect)pool.GetItemFromPool();

        // The copy is not parented to the pool, so it outlives it and has to end without a pool to
        // return to.
        EngineObject.DestroyImmediate(pool.SceneObject);
        // Six frames are 0.6 s, one frame more than the lifetime.
        h.StepFrames(6, Frame);

        Assert.True(puff.SceneObject.IsAlive());
        Assert.False(puff.SceneObject.ActiveSelf);
        Assert.False(puff.IsPlaying);
        Assert.Empty(h.Log.At(LogLevel.Error));
    }
}
