namespace Emberhop.Engine;

/// <summary>Writes lines to a text writer (standard output, standard error).</summary>
public sealed class TextLogSink(TextWriter writer, LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        writer.WriteLine(entry.ToString());
    }
}
