using System.Diagnostics.CodeAnalysis;

namespace Emberhop.Engine;

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed engine objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj._destroyed;
}
