using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Answers payload channels without code: each row pairs a channel with the response list that runs,
/// with the payload, when it is raised. Typed listeners supply the rows through <see cref="EventResponses"/>.
/// </summary>
public abstract class EventListenerGeneric<T> : Behaviour, IListener
{
    public enum Binding
    {
        /// <summary>Registered from creation to destruction, also while inactive.</summary>
        UNTIL_DESTROY = 0,
        /// <summary>Registered only while enabled.</summary>
        UNTIL_DISABLE = 1,
    }

    /// <summary>One row: a channel and what to run when it is raised. Typed rows supply both.</summary>
    [Serializable]
    public class EventResponse<U>
    {
        public virtual EventGeneric<U>? Event => null;
        public virtual ResponseList<U>? Response => null;
    }

    protected internal Binding m_binding = Binding.UNTIL_DESTROY;
    protected internal bool m_disableAfterSubscribing;
    [NonSerialized] protected readonly Dictionary<EventGeneric<T>, ResponseList<T>?> m_dictionary = new();

    protected override void OnCreate()
    {
        if (m_binding == Binding.UNTIL_DESTROY) ToggleRegistration(true);
        // Switched off right after registering, a listener keeps answering while hidden.
        SceneObject.SetActive(!m_disableAfterSubscribing);
    }

    protected override void OnEnable()
    {
        if (m_binding == Binding.UNTIL_DISABLE) ToggleRegistration(true);
    }

    protected override void OnDisable()
    {
        if (m_binding == Binding.UNTIL_DISABLE) ToggleRegistration(false);
    }

    protected override void OnDestroy()
    {
        if (m_binding == Binding.UNTIL_DESTROY) ToggleRegistration(false);
    }

    public virtual void ToggleRegistration(bool toggle)
    {
        for (int i = 0; EventResponses is { } rows && i < rows.Length; i++)
        {
            var row = rows[i];
            var channel = row?.Event;
            if (!ListenerRows.HasChannel(this, i, channel)) continue;
            if (toggle)
            {
                channel.RegisterListener(this);
                ListenerRows.Add(this, m_dictionary, i, channel, row!.Response);
            }
            else
            {
                channel.UnregisterListener(this);
                m_dictionary.Remove(channel);
            }
        }
    }

    public virtual bool ContainsCallToMethod(string methodName)
    {
        bool result = false;
        foreach (var row in EventResponses ?? [])
            if (row is not null) result |= ListenerRows.LogCallsTo(this, row.Event, row.Response, methodName);
        return result;
    }

    /// <summary>The rows, in authored order; none in this base.</summary>
    public virtual EventResponse<T>[]? EventResponses => null;

    /// <summary>Runs the response list of <paramref name="channel"/> with the payload; with <paramref name="debug"/>, then logs its calls.</summary>
    public virtual void OnEventRaised(EventGeneric<T> channel, T payload, bool debug)
    {
        if (!ListenerRows.TryFind(this, m_dictionary, channel, out var response)) return;
        response?.Invoke(payload);
        if (debug) Debug(channel);
    }

    /// <summary>Logs "channel => method" for each authored call of the channel's response list.</summary>
    public void Debug(EventGeneric<T> channel)
    {
        if (m_dictionary.TryGetValue(channel, out var response)) ListenerRows.Debug(this, channel, response);
    }
}
