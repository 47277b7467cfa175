/*
 * Severity of a log entry; LogEntry.ToString prints its name.
 */
namespace Emberhop.Engine;

public enum LogLevel { Info, Warning, Error }
