using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// A signal without payload. Raising it calls every registered listener, the most recently
/// registered first.
/// </summary>
[AssetCatalogPath("Scriptable Architecture/Events/No Param")]
public class EventNoParam : DataAsset
{
    /// <summary>Makes each listener log the calls of its response list after running it.</summary>
    protected internal bool _logInConsole;

    // Run-time registry only; listeners add and remove themselves.
    [NonSerialized] protected readonly List<EventListenerNoParam> eventListeners = new();

    /// <summary>The registered listeners, in registration order.</summary>
    public IReadOnlyList<EventListenerNoParam> Listeners => eventListeners;

    public void RegisterListener(EventListenerNoParam listener)
    {
        if (!eventListeners.Contains(listener)) eventListeners.Add(listener);
    }

    public void UnregisterListener(EventListenerNoParam listener) => eventListeners.Remove(listener);

    /// <summary>
    /// Calls the listeners registered when the raise begins, last to first. A listener registered
    /// during the raise waits for the next one; a listener unregistered before its turn is skipped.
    /// Does nothing unless the game is playing.
    /// </summary>
    public void Raise()
    {
        if (!Application.IsPlaying) return;
        using var snapshot = new ListenerSnapshot<EventListenerNoParam>(eventListeners);
        for (int i = snapshot.Count - 1; i >= 0; i--)
        {
            var listener = snapshot.Items[i];
            if (i >= eventListeners.Count || !ReferenceEquals(eventListeners[i], listener))
            {
                if (!eventListeners.Contains(listener)) continue;
            }
            listener.OnEventRaised(this, _logInConsole);
        }
    }
}
