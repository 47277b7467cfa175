/*
 * Carries one log line to the sinks and formats it.
 */
namespace Emberhop.Engine;

/// <summary>One log line with the object it concerns.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, object? Context)
{
    public string ContextName => Context switch
    {
        null => "",
        EngineObject eo => eo.Name,
        _ => Context.ToString() ?? "",
    };

    /// <summary>
    /// A warning "stuck" about an object named Door gives "Warning: stuck [Door]".
    /// </summary>
    public override string ToString() =>
        Context is null ? $"{Level}: {Message}" : $"{Level}: {Message} [{ContextName}]";
}
