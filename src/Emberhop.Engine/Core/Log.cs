/*
 * Sends static log calls through Write to the current host's logger, looked up on each call, so
 * lines follow a change of host.
 */
namespace Emberhop.Engine;

/// <summary>The log of the current host; with no host it writes to standard error.</summary>
public static class Log
{
    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        // Read once into a local, so the null test and the call see the same host.
        var host = GameHost.CurrentOrNull;
        if (host is not null) host.Logger.Write(level, message, context);
        else Console.Error.WriteLine(new LogEntry(level, message, context).ToString());
    }
}
