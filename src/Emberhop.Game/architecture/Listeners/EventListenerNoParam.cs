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
            if (!channel.IsAlive())
            {
                // A bad row must not cost the listener its other rows.
                Log.Error($"{GetType().Name} on '{Name}': row {i} has no event channel", SceneObject);
                continue;
            }
            if (toggle)
            {
                if (m_dictionary.TryGetValue(channel, out var existing))
                {
                    if (!ReferenceEquals(existing, rows[i].Response))
                        Log.Error($"{GetType().Name} on '{Name}': event '{channel.Name}' is listed in more than one row; row {i} is ignored", SceneObject);
                    continue;
                }
                channel.RegisterListener(this);
                m_dictionary.Add(channel, rows[i].Response);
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
        if (!m_dictionary.TryGetValue(channel, out var response))
        {
            Log.Error($"{GetType().Name} on '{Name}' was raised by '{channel.Name}', which none of its registered rows names", SceneObject);
            return;
        }
        response?.Invoke();
        if (debug) Debug(channel);
    }

    /// <summary>Logs "channel => method" for each authored call of the channel's response list.</summary>
    public void Debug(EventNoParam channel)
    {
        if (!m_dictionary.TryGetValue(channel, out var response) || response is null) return;
        for (int j = 0; j < response.PersistentCallCount; j++)
            Log.Info(channel.Name + " => " + response.GetPersistentMethodName(j), SceneObject);
    }

    public virtual bool ContainsCallToMethod(string methodName)
    {
        bool result = false;
        foreach (var row in m_eventResponses ?? [])
        {
            if (row.Response is null) continue;
            for (int j = 0; j < row.Response.PersistentCallCount; j++)
            {
                if (!string.Equals(row.Response.GetPersistentMethodName(j), methodName, StringComparison.Ordinal)) continue;
                Log.Info("[" + methodName + "] is called by the event: [" + (row.Event.IsAlive() ? row.Event.Name : "") + "]", SceneObject);
                result = true;
            }
        }
        return result;
    }
}
