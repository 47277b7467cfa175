using System.Numerics;

namespace Corvane.ScriptableArchitecture;

/// <summary>A signal carrying a three-float vector.</summary>
[AssetCatalogPath("Scriptable Architecture/Events/Vector3")]
public class EventVector3 : EventGeneric<Vector3>
{
    /// <summary>The payload of <see cref="DebugRaise"/>.</summary>
    protected internal Vector3 _debugValue;

    /// <summary>Raises with the authored debug payload; an authoring-tool button.</summary>
    public void DebugRaise() => Raise(_debugValue);
}
