namespace Emberhop.Engine;

/// <summary>
/// The components of one type (a class or an interface) that are enabled on active objects, in the order
/// they became so. The host keeps it from its activation notices, so a component needs no registration
/// code of its own; a system asks for one with <see cref="GameHost.Track{T}"/>.
/// </summary>
public sealed class ActiveComponents<T> : IActiveComponents where T : class
{
    internal readonly List<T> Items = new();

    public int Count => Items.Count;
    public T this[int index] => Items[index];

    Type IActiveComponents.ItemType => typeof(T);

    void IActiveComponents.Activated(Component component)
    {
        if (component is T item && !Items.Contains(item)) Items.Add(item);
    }

    void IActiveComponents.Deactivated(Component component)
    {
        if (component is T item) Items.Remove(item);
    }
}

internal interface IActiveComponents
{
    Type ItemType { get; }
    void Activated(Component component);
    void Deactivated(Component component);
}
