using System.Diagnostics.CodeAnalysis;
using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// The row handling both listener bases share, so a bad row is reported, and skipped, the same way by each:
/// the registration checks, the lookup when a channel is raised, and the logs of authored calls.
/// </summary>
internal static class ListenerRows
{
    /// <summary>Whether row <paramref name="index"/> names a channel; logs an error when it does not.</summary>
    public static bool HasChannel<TChannel>(Behaviour listener, int index, [NotNullWhen(true)] TChannel? channel)
        where TChannel : DataAsset
    {
        if (channel.IsAlive()) return true;
        // A bad row must not cost the listener its other rows.
        Log.Error($"{listener.GetType().Name} on '{listener.Name}': row {index} has no event channel", listener.SceneObject);
        return false;
    }

    /// <summary>
    /// Indexes row <paramref name="index"/> after its channel was registered with. A channel already indexed
    /// (a second row naming it, or a second registration) is reported and the row skipped; the other rows go on.
    /// </summary>
    public static void Add<TChannel, TResponse>(Behaviour listener, Dictionary<TChannel, TResponse> registered,
        int index, TChannel channel, TResponse response) where TChannel : DataAsset
    {
        if (registered.TryAdd(channel, response)) return;
        string why = ReferenceEquals(registered[channel], response)
            ? "is already registered"
            : "is listed in more than one row";
        Log.Error($"{listener.GetType().Name} on '{listener.Name}': event '{channel.Name}' {why}; row {index} is ignored", listener.SceneObject);
    }

    /// <summary>The response registered for <paramref name="channel"/>; false (with an error) when no row names it.</summary>
    public static bool TryFind<TChannel, TResponse>(Behaviour listener, Dictionary<TChannel, TResponse> registered,
        TChannel channel, out TResponse response) where TChannel : DataAsset
    {
        if (registered.TryGetValue(channel, out response!)) return true;
        Log.Error($"{listener.GetType().Name} on '{listener.Name}' was raised by '{channel.Name}', which none of its registered rows names", listener.SceneObject);
        return false;
    }

    /// <summary>Logs "channel => method" for each authored call of <paramref name="response"/>.</summary>
    public static void Debug(Behaviour listener, DataAsset channel, IPersistentCalls? response)
    {
        if (response is null) return;
        for (int j = 0; j < response.PersistentCallCount; j++)
            Log.Info(channel.Name + " => " + response.GetPersistentMethodName(j), listener.SceneObject);
    }

    /// <summary>Whether <paramref name="response"/> calls <paramref name="methodName"/>; logs each match.</summary>
    public static bool LogCallsTo(Behaviour listener, DataAsset? channel, IPersistentCalls? response, string methodName)
    {
        if (response is null) return false;
        bool found = false;
        for (int j = 0; j < response.PersistentCallCount; j++)
        {
            if (!string.Equals(response.GetPersistentMethodName(j), methodName, StringComparison.Ordinal)) continue;
            Log.Info("[" + methodName + "] is called by the event: [" + (channel.IsAlive() ? channel.Name : "") + "]", listener.SceneObject);
            found = true;
        }
        return found;
    }
}
