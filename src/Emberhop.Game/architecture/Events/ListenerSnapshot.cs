using System.Buffers;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// A pooled copy of a channel's listener list for one raise. Walking a copy keeps a raise correct
/// when listeners register or unregister others while they are being called.
/// </summary>
internal readonly struct ListenerSnapshot<T> : IDisposable where T : class
{
    public readonly T[] Items;
    public readonly int Count;

    public ListenerSnapshot(List<T> source)
    {
        Count = source.Count;
        Items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        source.CopyTo(Items);
    }

    public void Dispose()
    {
        if (Items.Length == 0) return;
        Array.Clear(Items, 0, Count);
        ArrayPool<T>.Shared.Return(Items);
    }
}
