using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// A data asset holding a run-time set of items in insertion order, without duplicates, that tells
/// its subscribers about additions, removals and clearing. It starts empty on every load.
/// </summary>
public abstract class ScriptableList<T> : DataAsset, IScriptableList
{
    private readonly IEqualityComparer<T> _comparer;

    protected internal List<T> m_items = new();

    public Action<T>? OnItemAdded;
    public Action<T>? OnItemRemoved;
    public Action? OnClear;

    /// <param name="comparer">Item equality for duplicates and removal; the type's default when none.</param>
    protected ScriptableList(IEqualityComparer<T>? comparer = null) => _comparer = comparer ?? EqualityComparer<T>.Default;

    /// <summary>The live list, not a copy.</summary>
    public List<T> Items => m_items;

    public int Count => m_items.Count;

    /// <summary>Empties the list, then calls <see cref="OnClear"/> (not <see cref="OnItemRemoved"/>).</summary>
    public virtual void Clear()
    {
        m_items.Clear();
        OnClear?.Invoke();
    }

    /// <summary>Appends the item unless an equal one is listed, then calls <see cref="OnItemAdded"/>.</summary>
    public virtual void Add(T item)
    {
        if (IndexOf(item) >= 0) return;
        m_items.Add(item);
        OnItemAdded?.Invoke(item);
    }

    /// <summary>Removes the equal item if listed, then calls <see cref="OnItemRemoved"/>.</summary>
    public void Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return;
        m_items.RemoveAt(index);
        OnItemRemoved?.Invoke(item);
    }

    private int IndexOf(T item)
    {
        for (int i = 0; i < m_items.Count; i++)
            if (_comparer.Equals(m_items[i], item)) return i;
        return -1;
    }

    protected override void OnEnable() => Clear();
}
