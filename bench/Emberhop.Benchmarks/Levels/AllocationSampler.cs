using System.Diagnostics.Tracing;

namespace Emberhop.Benchmarks.Levels;

/// <summary>
/// Listens to the runtime's allocation samples (about one per 100 KB allocated) and counts them by
/// type for the situation being measured, to point at what allocates.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly object _gate = new();
    private readonly Dictionary<string, Dictionary<string, long>> _byLabel = new();
    private string? _label;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    // The runtime hands events over on its own thread a little later: both ends wait for the
    // samples of what came before (the scene load, the measured frames) to arrive.
    public void Begin(string label)
    {
        Thread.Sleep(300);
        lock (_gate) _label = label;
    }

    public void End()
    {
        Thread.Sleep(300);
        lock (_gate) _label = null;
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int typeAt = e.PayloadNames.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = typeAt >= 0 ? e.Payload![typeAt] as string ?? "?" : "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload![amountAt]) : 0;
        lock (_gate)
        {
            if (_label is null) return;
            if (!_byLabel.TryGetValue(_label, out var types)) _byLabel[_label] = types = new();
            types[type] = types.GetValueOrDefault(type) + amount;
        }
    }

    public void Report(TextWriter output)
    {
        lock (_gate)
        {
            foreach (var (label, types) in _byLabel)
            {
                output.WriteLine(label);
                foreach (var (type, amount) in types.OrderByDescending(p => p.Value))
                    output.WriteLine($"    {amount,10}  {type}");
            }
        }
    }
}
