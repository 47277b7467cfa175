using System.Numerics;

namespace Corvane.ScriptableArchitecture;

/// <summary>A signal carrying a two-float vector.</summary>
[AssetCatalogPath("Scriptable Architecture/Events/Vector2")]
public class EventVector2 : EventGeneric<Vector2>
{
    /// <summary>The payload of <see cref="DebugRaise"/>.</summary>
    protected internal Vector2 _debugValue;

    /// <summary>Raises with the authored debug payload; an authoring-tool button.</summary>
    public void DebugRaise() => Raise(_debugValue);
}
