/*
 * Receives entries from Logger.Write, which swallows a sink's IO errors.
 */
namespace Emberhop.Engine;

public interface ILogSink
{
    void Write(in LogEntry entry);
}
