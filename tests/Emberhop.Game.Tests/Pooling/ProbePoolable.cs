using Emberhop.Engine;
using Talmet.Pooling;

namespace Emberhop.Game.Tests.Pooling;

/// <summary>What the probes saw, in order, for one host.</summary>
public sealed class PoolJournal : EngineSystem
{
    public List<(string Event, ProbePoolable Item, Pooler? Pool)> Entries { get; } = new();

    public IEnumerable<ProbePoolable> Of(string evt) => Entries.Where(e => e.Event == evt).Select(e => e.Item);
}

/// <summary>A pooled item that only records its calls; it never shows or hides itself.</summary>
public sealed class ProbePoolable : Behaviour, IPoolable
{
    internal string _kind = "probe";

    public string Kind => _kind;

    public void OnInitFromPool(Pooler ownerPool) => GameHost.Current.GetSystem<PoolJournal>().Entries.Add(("init", this, ownerPool));

    public void OnReturnToPool() => GameHost.Current.GetSystem<PoolJournal>().Entries.Add(("return", this, null));
}
