using Emberhop.Engine;
using Timer = Corvane.Timer;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Counts a float variable down from a duration to 0 on the <see cref="Timer"/> of its object, then
/// raises a channel; with the restart gate true it starts again after a pause. The duration is read at
/// each start, so a slider bound to its variable sets the next round.
/// </summary>
public class CountdownTimer : Behaviour
{
    private const string CountdownId = "countdown";
    private const string PauseId = "countdown pause";

    protected internal Timer? _timer;
    protected internal FloatReference _duration = new(10);
    /// <summary>Seconds left.</summary>
    protected internal FloatVariable? _remaining;
    /// <summary>Seconds left ÷ the duration, 1 down to 0; may be unset.</summary>
    protected internal FloatVariable? _fraction;
    protected internal EventNoParam? _onFinished;
    /// <summary>Start the next round by itself; unset or false waits for <see cref="Restart"/>.</summary>
    protected internal BoolVariable? _autoRestart;
    protected internal float _pause = 2;

    [NonSerialized] private float _runningDuration;
    [NonSerialized] private Action<float>? _report;
    [NonSerialized] private Action? _finish;
    [NonSerialized] private Action? _restart;

    protected override void OnCreate()
    {
        if (!_timer.IsAlive()) _timer = GetComponent<Timer>();
        _report = Report;
        _finish = Finish;
        _restart = Restart;
    }

    protected override void OnStart() => Restart();

    /// <summary>Starts a new round at the current duration; an entry point for buttons.</summary>
    public void Restart()
    {
        if (!_timer.IsAlive()) return;
        _timer.StopTimer(PauseId);
        _runningDuration = MathF.Max(0.01f, _duration.Value);
        Report(_runningDuration);
        _timer.StartLerpTimer(CountdownId, _report!, _runningDuration, _runningDuration, 0f, _finish);
    }

    private void Report(float remaining)
    {
        if (_remaining.IsAlive()) _remaining.Value = remaining;
        if (_fraction.IsAlive()) _fraction.Value = remaining / _runningDuration;
    }

    private void Finish()
    {
        Report(0);
        if (_onFinished.IsAlive()) _onFinished.Raise();
        if (_autoRestart.IsAlive() && _autoRestart.Value) _timer!.StartSimpleTimer(PauseId, _pause, _restart);
    }
}
