using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Answers payload-less channels without code: each row pairs a channel with the response list that
/// runs when it is raised.
/// </summary>
public class EventListenerNoParam : Behaviour, IListener
{
    public enum Binding
    {
        /// <summary>Registered from creation to destruction, also while inactive.</summary>
        UNTIL_DESTROY = 0,
        /// <summary>Registered only while enabled.</summary>
        UNTIL_DISABLE = 1,
    }

    /// <summary>One row: a channel and what to run when it is raised.</summary>
    [Serializable]
    public struct EventResponse
    {
        public EventNoParam Event;
        public ResponseList Response;
    }

    protected internal Binding m_binding = Binding.UNTIL_DESTROY;
    protected internal bool m_disableAfterSubscribing;
    protected internal EventResponse[] m_eventResponses = [];
    [NonSerialized] protected readonly Dictionary<EventNoParam, ResponseList> m_dictionary = new();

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
        var rows = m_eventResponses ?? [];
        for (int i = 0; i < rows.Length; i++)
        {
            var channel = rows[i].Event;
            if (!ListenerRows.HasChannel(this, i, channel)) continue;
            if (toggle)
            {
                channel.RegisterListener(this);
                ListenerRows.Add(this, m_dictionary, i, channel, rows[i].Response);
            }
            else
            {
                channel.UnregisterListener(this);
                m_dictionary.Remove(channel);
            }
        }
    }

    /// <summary>Runs the response list of <paramref name="channel"/>; with <paramref name="debug"/>, then logs its calls.</summary>
    public void OnEventRaised(EventNoParam channel, bool debug)
    {
        if (!ListenerRows.TryFind(this, m_dictionary, channel, out var response)) return;
        response?.Invoke();
        if (debug) Debug(channel);
    }

    /// <summary>Logs "channel => method" for each authored call of the channel's response list.</summary>
    public void Debug(EventNoParam channel)
    {
        if (m_dictionary.TryGetValue(channel, out var response)) ListenerRows.Debug(this, channel, response);
    }

    public virtual bool ContainsCallToMethod(string methodName)
    {
        bool result = false;
        foreach (var row in m_eventResponses ?? [])
            result |= ListenerRows.LogCallsTo(this, row.Event, row.Response, methodName);
        return result;
    }
}
