using Timer = Corvane.Timer;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Tweening;

/// <summary>
/// A geyser: after a random wait it bubbles as a warning, shoots its water column up to local height 4,
/// holds it, drops it to −4 and rests, over and over; one cycle lasts <c>warningDuration</c> + 2 ×
/// <c>_activeDuration</c> seconds. The column's collider sits on a water layer, so the character dies
/// by touching it. Each trap needs a timer component of its own: the phase ids are fixed.
/// </summary>
public class WaterTrap : Behaviour
{
    private const string AppearTimerId = "appear";
    private const string WarningTimerId = "warning";
    private const string ActiveTimerId = "active";
    private const string RestartTimerId = "restart";
    private const float RaisedHeight = 4f;
    private const float LoweredHeight = -4f;
    private const float MoveDuration = 1f;

    protected internal Timer? _timer;
    /// <summary>Seconds of bubbling before the column rises.</summary>
    protected internal float warningDuration = 1f;
    /// <summary>Seconds the column stays up, then rests down; also the upper bound of the first wait.</summary>
    protected internal float _activeDuration = 2f;
    protected internal Collider? _collider;
    protected internal ParticleEffect? _geyservfx;
    protected internal ParticleEffect? _boilingVfx;

    [NonSerialized] private readonly Action _displayWarning;
    [NonSerialized] private readonly Action _appear;
    [NonSerialized] private readonly Action _disappear;
    [NonSerialized] private Tween _columnTween;

    public WaterTrap()
    {
        _displayWarning = DisplayWarning;
        _appear = Appear;
        _disappear = Disappear;
    }

    protected override void OnStart() =>
        _timer!.StartSimpleTimer(AppearTimerId, Rng.Range(0f, _activeDuration), _displayWarning);

    private void DisplayWarning()
    {
        _boilingVfx!.Play();
        _timer!.StartSimpleTimer(WarningTimerId, warningDuration, _appear);
    }

    private void Appear()
    {
        _boilingVfx!.Stop();
        MoveColumn(RaisedHeight);
        _geyservfx!.Play();
        _timer!.StartSimpleTimer(ActiveTimerId, _activeDuration, _disappear);
    }

    private void Disappear()
    {
        MoveColumn(LoweredHeight);
        _geyservfx!.Stop();
        _timer!.StartSimpleTimer(RestartTimerId, _activeDuration, _displayWarning);
    }

    private void MoveColumn(float height)
    {
        // With an active phase shorter than the move, the next move takes over from where it stands.
        _columnTween.Kill();
        _columnTween = _collider!.Transform.MoveLocalTo(Axis.Y, height, MoveDuration).SetRealTime(false);
    }
}
