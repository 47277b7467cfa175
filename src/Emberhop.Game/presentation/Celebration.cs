using Emberhop.Engine;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;
using Emberhop.Engine.Tweening;

/// <summary>
/// A burst at the goal the moment the character reaches it: every emitter under <c>_burst</c> starts
/// afresh and <c>_punch</c> gives a pop. It sits beside the end trigger and only watches the same
/// volume, so the completion itself keeps its own timing.
/// </summary>
public class Celebration : Behaviour
{
    protected internal LayerMask _playerLayer;
    protected internal SceneObject? _burst;
    protected internal Transform? _punch;

    [NonSerialized] private readonly List<ParticleEffect> _emitters = new();
    [NonSerialized] private Tween _punchTween;
    [NonSerialized] private int _plays;

    /// <summary>How many times the burst has played in this scene.</summary>
    public int Plays => _plays;

    protected override void OnCreate()
    {
        if (_burst.IsAlive()) _emitters.AddRange(_burst.GetComponentsInChildren<ParticleEffect>(includeInactive: true));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_playerLayer.CompareLayer(other.Layer)) return;
        Play();
    }

    /// <summary>Plays the burst now; an entry point for responses too.</summary>
    public void Play()
    {
        _plays++;
        if (_burst.IsAlive() && !_burst.ActiveSelf) _burst.SetActive(true);
        for (int i = 0; i < _emitters.Count; i++)
        {
            var e = _emitters[i];
            if (!e.IsAlive()) continue;
            e.Stop(withChildren: false, clear: true);
            e.Play(withChildren: false);
        }
        if (_punch.IsAlive())
        {
            // A punch ends where it began; one cut short would leave the scale off.
            _punchTween.Complete();
            _punchTween = _punch.PunchScale(new System.Numerics.Vector3(0.5f), 0.6f, 8, 0.8f);
        }
    }
}
