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
                    if (!ReferenceEquals(existing, row!.Response))
                        Log.Error($"{GetType().Name} on '{Name}': event '{channel.Name}' is listed in more than one row; row {i} is ignored", SceneObject);
                    continue;
                }
                channel.RegisterListener(this);
                m_dictionary.Add(channel, row!.Response);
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
        var rows = EventResponses;
        if (rows is null) return false;
        foreach (var row in rows)
        {
            var response = row?.Response;
            if (response is null) continue;
            for (int j = 0; j < response.PersistentCallCount; j++)
            {
                if (!string.Equals(response.GetPersistentMethodName(j), methodName, StringComparison.Ordinal)) continue;
                var channel = row!.Event;
                Log.Info("[" + methodName + "] is called by the event: [" + (channel.IsAlive() ? channel.Name : "") + "]", SceneObject);
                result = true;
            }
        }
        return result;
    }

    /// <summary>The rows, in authored order; none in this base.</summary>
    public virtual EventResponse<T>[]? EventResponses => null;

    /// <summary>Runs the response list of <paramref name="channel"/> with the payload; with <paramref name="debug"/>, then logs its calls.</summary>
    public virtual void OnEventRaised(EventGeneric<T> channel, T payload, bool debug)
    {
        if (!m_dictionary.TryGetValue(channel, out var response))
        {
            Log.Error($"{GetType().Name} on '{Name}' was raised by '{channel.Name}', which none of its registered rows names", SceneObject);
            return;
        }
        response?.Invoke(payload);
        if (debug) Debug(channel);
    }

    /// <summary>Logs "channel => method" for each authored call of the channel's response list.</summary>
    public void Debug(EventGeneric<T> channel)
    {
        if (!m_dictionary.TryGetValue(channel, out var response) || response is null) return;
        for (int j = 0; j < response.PersistentCallCount; j++)
            Log.Info(channel.Name + " => " + response.GetPersistentMethodName(j), SceneObject);
    }
}
