using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// A signal with one payload of type <typeparamref name="T"/>. Raising it calls every registered
/// listener with the payload, the most recently registered first.
/// </summary>
public abstract class EventGeneric<T> : DataAsset
{
    // Run-time registry only; listeners add and remove themselves.
    [NonSerialized] protected readonly List<EventListenerGeneric<T>> eventListeners = new();

    /// <summary>Makes each listener log the calls of its response list after running it.</summary>
    protected internal bool _logInConsole;

    /// <summary>The registered listeners, in registration order.</summary>
    public IReadOnlyList<EventListenerGeneric<T>> Listeners => eventListeners;

    public void RegisterListener(EventListenerGeneric<T> listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(EventListenerGeneric<T> listener) => eventListeners.Remove(listener);

    /// <summary>
    /// Calls the listeners registered when the raise begins, last to first, with <paramref name="param"/>.
    /// A listener registered during the raise waits for the next one; a listener unregistered before
    /// its turn is skipped. Does nothing unless the game is playing.
    /// </summary>
    public void Raise(T param)
    {
        if (!Application.IsPlaying) return;
        using var snapshot = new ListenerSnapshot<EventListenerGeneric<T>>(eventListeners);
        for (int i = snapshot.Count - 1; i >= 0; i--)
        {
            var listener = snapshot.Items[i];
            if (i >= eventListeners.Count || !ReferenceEquals(eventListeners[i], listener))
            {
                if (!eventListeners.Contains(listener)) continue;
            }
            listener.OnEventRaised(this, param, _logInConsole);
        }
    }
}
