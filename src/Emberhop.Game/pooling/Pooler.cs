using System.Collections;
using System.Numerics;

using Emberhop.Engine;

namespace Talmet.Pooling;

/// <summary>
/// Reuses copies of a template whose root carries an <see cref="IPoolable"/>. Free items wait on a
/// stack (the last one returned is handed out first); handed-out items are listed in hand-out order.
/// The reserve is filled ahead of time, one item per frame, from the end of the first frame on.
/// </summary>
public sealed class Pooler : Behaviour
{
    internal int m_initialSize;
    internal SceneObject? m_template;
    internal bool m_setAsParent;
    internal bool m_disableItemsAtStart;
    internal bool worldPositionStay = true;
    [NonSerialized] internal List<IPoolable> m_reservePool = new();
    [NonSerialized] internal List<IPoolable> m_activeList = new();

    /// <summary>Free items waiting to be handed out.</summary>
    public int ReserveCount => m_reservePool.Count;

    /// <summary>Items handed out and not yet returned.</summary>
    public int ActiveCount => m_activeList.Count;

    protected override void OnStart() => StartRoutine(PrePopulate());

    /// <summary>Hands out the most recently returned free item, or a new one when none is free.</summary>
    /// <exception cref="InvalidOperationException">The template's copy carries no <see cref="IPoolable"/>.</exception>
    public IPoolable GetItemFromPool()
    {
        IPoolable? item = null;
        // An item destroyed from outside (say, with its scene) must not be handed out again.
        while (item is null && m_reservePool.Count > 0)
        {
            int last = m_reservePool.Count - 1;
            var candidate = m_reservePool[last];
            m_reservePool.RemoveAt(last);
            if (IsUsable(candidate)) item = candidate;
        }
        item ??= CreateItem() ?? throw MissingPoolable();
        m_activeList.Add(item);
        item.OnInitFromPool(this);
        return item;
    }

    /// <summary>
    /// Takes an item back onto the reserve, whether or not this pool handed it out. An item already in
    /// the reserve is left alone, so it can never be handed out twice.
    /// </summary>
    public void ReturnToPool(IPoolable poolable)
    {
        if (m_reservePool.Contains(poolable))
        {
            Log.Warning($"Pooler '{Name}': '{poolable.SceneObject?.Name}' is already back in the pool", this);
            return;
        }
        poolable.OnReturnToPool();
        m_activeList.Remove(poolable);
        m_reservePool.Add(poolable);
    }

    /// <summary>Takes back every handed-out item, the last handed out first, so the next hand-outs repeat the original order.</summary>
    public void ReturnAllActiveToPool()
    {
        for (int i = m_activeList.Count - 1; i >= 0; i--)
        {
            // A return callback may itself return other items.
            if (i >= m_activeList.Count) continue;
            ReturnToPool(m_activeList[i]);
        }
    }

    /// <summary>Copies made from now on use <paramref name="template"/>; existing items keep their form.</summary>
    public void ChangeTemplate(SceneObject template) => m_template = template;

    /// <summary>Destroys the handed-out items and forgets every item; free items stay in the scene as they are.</summary>
    public void ResetPool()
    {
        foreach (var item in m_activeList)
            if (item is not null) Destroy(item.SceneObject);
        m_activeList.Clear();
        m_reservePool.Clear();
    }

    /// <summary>
    /// Makes one copy of the template at the world origin with no rotation. Null when the copy carries
    /// no <see cref="IPoolable"/>; that copy stays in the scene unmanaged.
    /// </summary>
    /// <exception cref="ArgumentException">There is no template.</exception>
    public IPoolable? CreateItem()
    {
        var copy = Instantiate(m_template!, Vector3.Zero, Quaternion.Identity);
        if (m_setAsParent) copy.Transform.SetParent(Transform, worldPositionStay);
        if (m_disableItemsAtStart) copy.SetActive(false);
        return copy.GetComponent<IPoolable>();
    }

    /// <summary>Fills the reserve up to the initial size, one item per frame, starting at the end of the current frame.</summary>
    public IEnumerator PrePopulate()
    {
        yield return Wait.EndOfFrame;
        for (int i = 0; i < m_initialSize; i++)
        {
            var item = CreateItem();
            if (item is null)
            {
                Log.Error($"Pooler '{Name}': template '{m_template?.Name}' has no IPoolable component; nothing to fill the pool with", this);
                yield break;
            }
            m_reservePool.Add(item);
            yield return null;
        }
    }

    private static bool IsUsable(IPoolable? item) =>
        item is not null && (item is not EngineObject e || e.IsAlive()) && item.SceneObject.IsAlive();

    private InvalidOperationException MissingPoolable() =>
        new($"Pooler '{Name}': template '{m_template?.Name}' has no IPoolable component");
}
