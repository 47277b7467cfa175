using System.Numerics;
using Timer = Corvane.Timer;
using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Tweening;

/// <summary>
/// A platform that catches fire when a body enters its trigger volume: the impact effect at once, the
/// fire 0.5 s later and, with <c>_disappear</c>, a burn bar that empties over <c>_burnDuration</c>
/// seconds before the platform is destroyed. A character still standing on a floating platform sinks
/// with it. Every entry restarts the ignition, and each ignition restarts the count to the end, so
/// landing on a burning platform postpones its end unless that end comes before the next ignition.
/// </summary>
public class Inflamable : Behaviour
{
    private const string BurningTimerId = "burningVFX";
    private const string DisappearTimerId = "disappear";
    private const float IgnitionDelay = 0.5f;

    protected internal SceneObject? _burningVFX;
    protected internal SceneObject? _onHitVFX;
    /// <summary>The visible body that dips under a landing character (boxes and boats).</summary>
    protected internal Transform? _view;
    protected internal Timer? _timer;
    /// <summary>Carried for level data; landing does not change the character's health.</summary>
    protected internal float _healthBoost = 5f;
    protected internal bool _punchScaleOnHit;
    protected internal bool _disappear;
    /// <summary>Seconds from ignition to disappearance; also the burn bar's run time.</summary>
    protected internal float _burnDuration = 2f;
    protected internal Transform? _hpbar;
    protected internal bool _isFloating;

    /// <summary>The character of the body that last entered the volume, or none.</summary>
    [NonSerialized] protected Player? _player;

    /// <summary>Raised when the platform has burned away, just before its object is destroyed.</summary>
    public event Action<Inflamable>? BurnedAway;

    [NonSerialized] private readonly Action _ignite;
    [NonSerialized] private readonly Action _disappearStep;
    [NonSerialized] private Tween _hpbarTween;
    [NonSerialized] private Tween _punchTween;
    [NonSerialized] private Sequence _dipTween;

    public Inflamable()
    {
        _ignite = Ignite;
        _disappearStep = OnDisappear;
    }

    protected override void OnCreate()
    {
        if (_hpbar.IsAlive()) _hpbar.SceneObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        _player = FindPlayer(other);
        OnHitByPlayer();
    }

    protected override void OnTriggerExit(Collider other) => OnPlayerExit();

    protected virtual void OnPlayerExit() => _player = null;

    protected virtual void OnHitByPlayer()
    {
        if (_punchScaleOnHit)
        {
            // A punch ends where it started, so a second one begun mid-swing would leave the scale off.
            _punchTween.Complete();
            _punchTween = Transform.PunchScale(new Vector3(0.2f), 0.25f, 10, 1f).SetRealTime(false);
        }
        if (_onHitVFX.IsAlive())
        {
            // Still showing from an earlier landing: replay it so every landing is felt.
            if (_onHitVFX.ActiveSelf && _onHitVFX.GetComponentInChildren<ParticleEffect>() is { } effect) effect.Play();
            else _onHitVFX.SetActive(true);
        }
        // A pending end is left running: only the next ignition restarts it, so a landing in the last
        // half second before it does not save the platform.
        _timer!.StartSimpleTimer(BurningTimerId, IgnitionDelay, _ignite);
    }

    /// <summary>Shows the burn bar and empties it along the x axis over <c>_burnDuration</c>, from where it stands.</summary>
    public void DisplayHpBar()
    {
        if (!_hpbar.IsAlive()) return;
        _hpbar.SceneObject.SetActive(true);
        _hpbarTween.Kill();
        _hpbarTween = _hpbar.ScaleTo(Axis.X, 0f, _burnDuration).SetEase(Ease.Linear).SetRealTime(false);
    }

    protected virtual void OnDisappear()
    {
        if (_player.IsAlive() && _isFloating) _player.Sink();
        // A character riding the platform as its child would otherwise be destroyed with it.
        if (_player.IsAlive() && _player.Transform.IsChildOf(Transform)) _player.Transform.SetParent(null, true);
        BurnedAway?.Invoke(this);
        Destroy(SceneObject);
    }

    /// <summary>The dip of <c>_view</c> under a landing: down to −0.4 in 0.25 s, back to 0 in 0.1 s.</summary>
    protected void Dip()
    {
        _dipTween.Kill();
        var view = _view!;
        _dipTween = Tweens.Sequence()
            .Append(view.MoveLocalTo(Axis.Y, -0.4f, 0.25f))
            .Append(view.MoveLocalTo(Axis.Y, 0f, 0.1f))
            .SetEase(Ease.OutSine)
            .SetRealTime(false)
            .SetTarget(view);
    }

    private void Ignite()
    {
        if (_burningVFX.IsAlive()) _burningVFX.SetActive(true);
        if (!_disappear) return;
        DisplayHpBar();
        _timer!.StartSimpleTimer(DisappearTimerId, _burnDuration, _disappearStep);
    }

    private static Player? FindPlayer(Collider other)
    {
        var player = other.GetComponent<Player>();
        if (player.IsAlive()) return player;
        var body = other.AttachedRigidBody;
        return body.IsAlive() ? body.GetComponent<Player>() : null;
    }
}
