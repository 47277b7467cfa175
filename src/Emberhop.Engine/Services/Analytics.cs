/*
 * Forwards static calls to the analytics system of whichever host is current, keeping no state of
 * its own.
 */
namespace Emberhop.Engine.Services;

/// <summary>The <see cref="AnalyticsSystem"/> of the current host.</summary>
public static class Analytics
{
    /// <summary>
    /// Looked up again on each use, so a change of current host takes effect at once.
    /// </summary>
    private static AnalyticsSystem S => GameHost.Current.GetSystem<AnalyticsSystem>();

    public static bool IsReady => S.IsReady;

    /// <inheritdoc cref="AnalyticsSystem.Start"/>
    public static void Start(Action? onReady = null) => S.Start(onReady);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null) => S.LogEvent(name, parameters);

    public static void LogEvent(string name, string parameter, object? value) => S.LogEvent(name, parameter, value);
}
