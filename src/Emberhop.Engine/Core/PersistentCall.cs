namespace Emberhop.Engine;

/// <summary>One call configured in content: a target, a method name, an argument rule.</summary>
public sealed class PersistentCall
{
    public required EngineObject Target { get; init; }
    public required string MethodName { get; init; }
    public CallArgument Argument { get; init; }
    public object? FixedValue { get; init; }
    /// <summary>Resolved once at load: called with the list's argument (ignored unless the argument is dynamic).</summary>
    internal Action<object?> Invoke { get; init; } = null!;
    internal Delegate? Typed { get; init; }
    internal System.Reflection.MethodInfo Method { get; init; } = null!;
    internal Type? ListArgument { get; init; }
}
