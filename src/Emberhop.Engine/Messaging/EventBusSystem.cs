/*
 * Keeps one channel of handlers per tag and payload type and calls them in the order they were
 * added; the static EventBus forwards here, passing a null type for no payload. Bound
 * subscriptions are also counted per owner, so destroying a behaviour that has none costs one
 * lookup instead of a scan of the channels. Explicit and owner-driven removals both end in
 * MarkRemoved, which deletes at once on an idle channel and otherwise leaves the entry for
 * EndDispatch to sweep.
 */
namespace Emberhop.Engine.Messaging;

/// <summary>
/// The subscriptions of one host, keyed by tag and payload type (no payload is its own key).
/// Dispatch walks a list by index and removals during a dispatch only mark entries, so handlers may
/// subscribe and unsubscribe freely; subscriptions added during a dispatch first hear the next one.
/// A handler that throws is logged and the others still run.
/// </summary>
public sealed class EventBusSystem : EngineSystem
{
    private readonly record struct Key(string Tag, Type? Payload);

    private sealed class Subscription
    {
        public required Delegate Handler;
        public Behaviour? Owner;
        public SubscriptionBinding Binding;
        public bool Removed;
    }

    private sealed class Channel
    {
        public readonly List<Subscription> Items = new();
        /// <summary>
        /// Dispatches now running on this channel, nested ones included. While it is above 0 the
        /// list may grow but must not shrink, because the loops hold indexes into it.
        /// </summary>
        public int Depth;
        public bool Dirty;
    }

    private readonly Dictionary<Key, Channel> _channels = new();
    /// <summary>
    /// Live bound subscriptions per owner, matched by reference; an owner whose count would reach 0
    /// has no entry.
    /// </summary>
    private readonly Dictionary<Behaviour, int> _owners = new(ReferenceEqualityComparer.Instance);

    /// <summary>Subscriptions held, for diagnostics.</summary>
    public int SubscriptionCount
    {
        get
        {
            int n = 0;
            foreach (var c in _channels.Values)
                foreach (var s in c.Items)
                    if (!s.Removed) n++;
            return n;
        }
    }

    internal void Add(string tag, Type? payload, Delegate handler, Behaviour? owner, SubscriptionBinding binding)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(handler);
        if (binding != SubscriptionBinding.Unbound)
        {
            if (owner is null) throw new ArgumentException("a bound subscription needs an owner", nameof(owner));
            if (owner.IsDestroyed) return;
        }
        var key = new Key(tag, payload);
        if (!_channels.TryGetValue(key, out var channel)) _channels[key] = channel = new Channel();
        // An unbound subscription drops its owner, so destroying that behaviour does not remove
        // it.
        channel.Items.Add(new Subscription { Handler = handler, Owner = binding == SubscriptionBinding.Unbound ? null : owner, Binding = binding });
        if (binding != SubscriptionBinding.Unbound)
            _owners[owner!] = _owners.GetValueOrDefault(owner!) + 1;
    }

    internal bool Remove(string tag, Type? payload, Delegate handler)
    {
        if (!_channels.TryGetValue(new Key(tag, payload), out var channel)) return false;
        var items = channel.Items;
        // Backwards, so of equal handlers at 0 and 2 the one at 2 goes. Delegate equality compares
        // target and method, so a newly made delegate for the same method matches.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var s = items[i];
            if (s.Removed || !s.Handler.Equals(handler)) continue;
            MarkRemoved(channel, i);
            return true;
        }
        return false;
    }

    internal void Dispatch(string tag)
    {
        if (!_channels.TryGetValue(new Key(tag, null), out var channel)) return;
        // Fixed before the loop: with 3 entries, a handler that adds a fourth still leaves the
        // last index at 2.
        int count = channel.Items.Count;
        channel.Depth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = channel.Items[i];
                if (!Deliverable(s)) continue;
                try { ((Action)s.Handler)(); }
                catch (Exception e) { Host.SceneGraph.ReportException(e, s.Owner); }
            }
        }
        finally { EndDispatch(channel); }
    }

    internal void Dispatch<T>(string tag, T payload)
    {
        // The key is the static type T, not the payload's runtime type: a string sent as object
        // reaches only Action<object> handlers.
        if (!_channels.TryGetValue(new Key(tag, typeof(T)), out var channel)) return;
        int count = channel.Items.Count;
        channel.Depth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = channel.Items[i];
                if (!Deliverable(s)) continue;
                try { ((Action<T>)s.Handler)(payload); }
                catch (Exception e) { Host.SceneGraph.ReportException(e, s.Owner); }
            }
        }
        finally { EndDispatch(channel); }
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        // Taking the count out first also makes MarkRemoved skip its own counting for this owner.
        if (component is not Behaviour b || !_owners.Remove(b)) return;
        foreach (var channel in _channels.Values)
        {
            var items = channel.Items;
            for (int i = items.Count - 1; i >= 0; i--)
                if (!items[i].Removed && ReferenceEquals(items[i].Owner, b)) MarkRemoved(channel, i);
        }
    }

    protected internal override void OnShutdown()
    {
        _channels.Clear();
        _owners.Clear();
    }

    /// <summary>
    /// Asked just before each call, so a handler that destroys or disables a later owner silences
    /// it within the same dispatch.
    /// </summary>
    private static bool Deliverable(Subscription s)
    {
        if (s.Removed) return false;
        return s.Binding switch
        {
            SubscriptionBinding.Unbound => true,
            SubscriptionBinding.UntilDestroyed => !s.Owner!.IsDestroyed,
            _ => s.Owner!.IsActiveAndEnabled,
        };
    }

    private void MarkRemoved(Channel channel, int index)
    {
        var s = channel.Items[index];
        s.Removed = true;
        if (s.Owner is { } owner && _owners.TryGetValue(owner, out int n))
        {
            if (n <= 1) _owners.Remove(owner);
            else _owners[owner] = n - 1;
        }
        if (channel.Depth > 0) channel.Dirty = true;
        else channel.Items.RemoveAt(index);
    }

    private static void EndDispatch(Channel channel)
    {
        // A nested dispatch takes Depth from 2 to 1 and leaves the sweep to the outer one, whose
        // indexes must still hold.
        if (--channel.Depth > 0 || !channel.Dirty) return;
        channel.Dirty = false;
        channel.Items.RemoveAll(static s => s.Removed);
    }
}
