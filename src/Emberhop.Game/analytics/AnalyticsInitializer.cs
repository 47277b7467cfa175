using Emberhop.Engine;
using Emberhop.Engine.Services;

/// <summary>
/// Starts the analytics service and holds its readiness, plus the anonymous user identifier kept in
/// the preferences under "UserId". The service sets <see cref="Initialized"/> from its own thread.
/// </summary>
public class AnalyticsInitializer : Behaviour
{
    public const string USER_ID = "UserId";

    // Written once by the service's start-up thread, read by the main thread each frame.
    private static volatile bool s_initialized;

    /// <summary>True once the analytics service can receive events; false at program start.</summary>
    public static bool Initialized
    {
        get => s_initialized;
        set => s_initialized = value;
    }

    protected override void OnCreate()
    {
        StartService();
        // Made on the first launch, so every event of this install carries the same identifier.
        GetUserId();
    }

    /// <summary>
    /// Starts the analytics service of the current host and has it set <see cref="Initialized"/> when
    /// ready; once started, later calls do nothing.
    /// </summary>
    public static void StartService()
    {
        Analytics.Start(static () => Initialized = true);
        // Already running from an earlier start: its callback may have been someone else's.
        if (Analytics.IsReady) Initialized = true;
    }

    /// <summary>A routine waiting on this resumes in the first frame in which <see cref="Initialized"/> is true.</summary>
    public static WaitForInitializationCondition WaitForInitialization() => new();

    /// <summary>The stored identifier, or a new random one (36 characters, 8-4-4-4-12 lower-case hex) stored now.</summary>
    public string GetUserId() => ReadOrCreateUserId();

    internal static string ReadOrCreateUserId()
    {
        if (Preferences.HasKey(USER_ID)) return Preferences.GetString(USER_ID);
        string id = Guid.NewGuid().ToString("D");
        Preferences.SetString(USER_ID, id);
        return id;
    }
}
