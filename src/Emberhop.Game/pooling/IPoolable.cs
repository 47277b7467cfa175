using Emberhop.Engine;

namespace Talmet.Pooling;

/// <summary>
/// A component on the root of each copy a <see cref="Pooler"/> hands out. The pool never switches
/// items on or off: an item shows and hides itself in these calls.
/// </summary>
public interface IPoolable
{
    /// <summary>The item has just been handed out by <paramref name="ownerPool"/>.</summary>
    void OnInitFromPool(Pooler ownerPool);

    /// <summary>The item is being taken back.</summary>
    void OnReturnToPool();

    /// <summary>The scene object the item belongs to.</summary>
    SceneObject SceneObject { get; }
}
