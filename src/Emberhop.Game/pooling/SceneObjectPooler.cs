using System.Numerics;

using Emberhop.Engine;

namespace Talmet.Pooling;

/// <summary>
/// Reuses bare copies of a template. An object is free while it is not active in the hierarchy:
/// switch it on to use it and off to give it back. The pool fills itself when it is created.
/// </summary>
public sealed class SceneObjectPooler : Behaviour
{
    internal int m_initialSize;
    internal SceneObject? m_template;
    internal bool m_setAsParent;
    internal bool worldPositionStay = true;
    [NonSerialized] internal List<SceneObject> m_reservePool = new();

    /// <summary>Every object the pool has made and still holds, free or in use.</summary>
    public int Count => m_reservePool.Count;

    protected override void OnCreate()
    {
        for (int i = 0; i < m_initialSize; i++) m_reservePool.Add(CreateItem());
    }

    /// <summary>
    /// The first free object in list order, left switched off; a new one (also off) when all are in use.
    /// The caller switches it on.
    /// </summary>
    public SceneObject GetItemFromPool()
    {
        for (int i = 0; i < m_reservePool.Count; i++)
        {
            var obj = m_reservePool[i];
            // A destroyed object is never active, but it is gone, not free.
            if (!obj.IsAlive())
            {
                m_reservePool.RemoveAt(i--);
                continue;
            }
            if (!obj.ActiveInHierarchy) return obj;
        }
        var created = CreateItem();
        m_reservePool.Add(created);
        return created;
    }

    /// <summary>Makes one switched-off copy of the template at the world origin with the template's rotation.</summary>
    /// <exception cref="ArgumentException">There is no template.</exception>
    public SceneObject CreateItem()
    {
        var template = m_template!;
        var rotation = template.IsAlive() ? template.Transform.Rotation : Quaternion.Identity;
        var copy = Instantiate(template, Vector3.Zero, rotation);
        if (m_setAsParent) copy.Transform.SetParent(Transform, worldPositionStay);
        copy.SetActive(false);
        return copy;
    }
}
