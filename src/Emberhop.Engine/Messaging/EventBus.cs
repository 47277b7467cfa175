namespace Emberhop.Engine.Messaging;

/// <summary>
/// Publish and subscribe by text tag on the current host. A subscription is keyed by its tag and
/// its payload type: <c>Dispatch("SlowMotion", 2)</c> reaches the <c>Action&lt;int&gt;</c> handlers of
/// "SlowMotion" and nobody else; a tag or type without subscribers is dropped silently.
/// Subscriptions can be bound to a behaviour (see <see cref="SubscriptionBinding"/>). Main thread only.
/// </summary>
public static class EventBus
{
    private static EventBusSystem S => GameHost.Current.GetSystem<EventBusSystem>();

    /// <summary>Subscribes a handler without payload until it is unsubscribed.</summary>
    public static void Subscribe(string tag, Action handler) =>
        S.Add(tag, null, handler, null, SubscriptionBinding.Unbound);

    /// <summary>Subscribes a handler without payload, bound to <paramref name="owner"/> (by default until it is destroyed).</summary>
    public static void Subscribe(string tag, Action handler, Behaviour owner,
        SubscriptionBinding binding = SubscriptionBinding.UntilDestroyed) =>
        S.Add(tag, null, handler, owner, binding);

    /// <summary>Subscribes a handler for payloads of type <typeparamref name="T"/> exactly, until it is unsubscribed.</summary>
    public static void Subscribe<T>(string tag, Action<T> handler) =>
        S.Add(tag, typeof(T), handler, null, SubscriptionBinding.Unbound);

    /// <summary>Subscribes a handler for payloads of type <typeparamref name="T"/>, bound to <paramref name="owner"/> (by default until it is destroyed).</summary>
    public static void Subscribe<T>(string tag, Action<T> handler, Behaviour owner,
        SubscriptionBinding binding = SubscriptionBinding.UntilDestroyed) =>
        S.Add(tag, typeof(T), handler, owner, binding);

    /// <summary>Removes the latest matching subscription; false if there was none.</summary>
    public static bool Unsubscribe(string tag, Action handler) => S.Remove(tag, null, handler);

    public static bool Unsubscribe<T>(string tag, Action<T> handler) => S.Remove(tag, typeof(T), handler);

    /// <summary>Calls the no-payload subscribers of <paramref name="tag"/>, in subscription order.</summary>
    public static void Dispatch(string tag) => S.Dispatch(tag);

    /// <summary>Calls the subscribers of <paramref name="tag"/> whose payload type is <typeparamref name="T"/>.</summary>
    public static void Dispatch<T>(string tag, T payload) => S.Dispatch(tag, payload);
}
