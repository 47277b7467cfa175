using System.Collections;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Emberhop.Engine.Messaging;
using Emberhop.Engine.Services;

/// <summary>
/// Reports levels to the analytics service. Once the service is ready it hears "level_start" on the
/// event bus and starts measuring; <see cref="OnLevelEnd"/>, wired to the level-end channel, sends
/// "level_succeeded" or "level_failed" with the level and its duration. The outcome is read from the
/// character's health: a level that ends with health above 0 succeeded.
/// </summary>
public class AnalyticsEventListener : Behaviour
{
    /// <summary>Parameter carrying the anonymous user identifier with each event.</summary>
    public const string UserIdParam = "user_id";

    internal IntVariable _level = null!;
    internal IntVariable? _coins;
    internal FloatVariable? _coinMultiplier;
    internal FloatVariable _currentHealth = null!;
    internal float _startTime;

    [NonSerialized] private bool _levelRunning;
    [NonSerialized] private Action? _onLevelStart;

    protected override void OnCreate() => StartRoutine(Cr_WaitForAnalyticsInitialization());

    public IEnumerator Cr_WaitForAnalyticsInitialization()
    {
        yield return AnalyticsInitializer.WaitForInitialization();
        SubscribeToEvents();
    }

    /// <summary>
    /// Hears "level_start" for the rest of this listener's life. Bound to it, so a listener destroyed
    /// with its level scene is not called again and the next level's listener is the only one.
    /// </summary>
    public void SubscribeToEvents()
    {
        _onLevelStart ??= OnLevelStart;
        EventBus.Subscribe(AnalyticsConstants.Events.LevelStart, _onLevelStart, this, SubscriptionBinding.UntilDestroyed);
    }

    /// <summary>Starts (or restarts) measuring the level and sends "level_start".</summary>
    public void OnLevelStart()
    {
        _startTime = GameTime.Time;
        _levelRunning = true;
        Analytics.LogEvent(AnalyticsConstants.Events.LevelStart, new Dictionary<string, object?>
        {
            [AnalyticsConstants.Params.Level] = _level.IsAlive() ? _level.Value : null,
            [UserIdParam] = AnalyticsInitializer.ReadOrCreateUserId(),
        });
        Log.Info("level_start event sent to the analytics service", SceneObject);
    }

    /// <summary>
    /// Sends the level's outcome with its duration in whole seconds of game time. Only the first end
    /// after a start counts: a character that dies and then completes the level is one failed level.
    /// Without a heard start there is no duration to report, and nothing is sent.
    /// </summary>
    public void OnLevelEnd()
    {
        if (!_levelRunning) return;
        _levelRunning = false;
        bool succeeded = !_currentHealth.IsAlive() || _currentHealth.Value > 0f;
        Analytics.LogEvent(succeeded ? AnalyticsConstants.Events.LevelSucceeded : AnalyticsConstants.Events.LevelFailed,
            new Dictionary<string, object?>
            {
                [AnalyticsConstants.Params.Level] = _level.IsAlive() ? _level.Value : null,
                [AnalyticsConstants.Params.LevelDuration] = LevelDuration(_startTime, GameTime.Time),
                [UserIdParam] = AnalyticsInitializer.ReadOrCreateUserId(),
            });
    }

    /// <summary>Seconds from <paramref name="startTime"/> to <paramref name="now"/>, truncated toward zero.</summary>
    public static int LevelDuration(float startTime, float now) => (int)(now - startTime);
}
