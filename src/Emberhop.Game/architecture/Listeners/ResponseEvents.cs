/*
 * Gives listener rows a named, non-generic response list type for each payload type.
 */
using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>The typed response lists that content can hold.</summary>
public class ResponseEvents
{
    public class Int : ResponseList<int>;
    public class Bool : ResponseList<bool>;
    public class Float : ResponseList<float>;
    public class String : ResponseList<string>;
    /// <summary>
    /// The payload is fully qualified because Vector3 alone would name this nested class here.
    /// </summary>
    public class Vector3 : ResponseList<System.Numerics.Vector3>;
    public class Vector2 : ResponseList<System.Numerics.Vector2>;
}
