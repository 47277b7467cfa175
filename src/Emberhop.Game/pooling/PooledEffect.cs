using System.Numerics;

using Emberhop.Engine;

namespace Talmet.Pooling;

/// <summary>
/// A short-lived effect (a landing puff, a splash) that lives in a <see cref="Pooler"/>: handed out it
/// shows itself and grows from its start to its end scale while drifting upwards, and after its lifetime
/// it goes back to its pool. Without a pool (placed in a scene, or in a <see cref="SceneObjectPooler"/>)
/// it plays each time it is switched on, with <c>_playOnEnable</c>, and switches itself off at the end.
/// Place it where the effect should appear right after taking it from the pool.
/// </summary>
public sealed class PooledEffect : Behaviour, IPoolable
{
    /// <summary>Seconds of scaled time the effect shows.</summary>
    internal float _lifetime = 0.5f;
    internal Vector3 _startScale = new(0.3f);
    internal Vector3 _endScale = Vector3.One;
    /// <summary>Upward drift in units per second.</summary>
    internal float _riseSpeed;
    /// <summary>Play whenever the object is switched on instead of waiting for a pool.</summary>
    internal bool _playOnEnable;

    [NonSerialized] private Pooler? _owner;
    [NonSerialized] private float _age;
    [NonSerialized] private bool _playing;

    /// <summary>True from being handed out (or switched on with <c>_playOnEnable</c>) until its lifetime is over.</summary>
    public bool IsPlaying => _playing;

    /// <summary>The pool that handed the effect out; null while it is free.</summary>
    public Pooler? OwnerPool => _owner;

    protected override void OnCreate()
    {
        // A fresh copy waits hidden until a pool hands it out (a copy first switched on by its hand-out is not fresh).
        if (!_playOnEnable && _owner is null) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_playOnEnable) Play();
    }

    public void OnInitFromPool(Pooler ownerPool)
    {
        _owner = ownerPool;
        SceneObject.SetActive(true);
        Play();
    }

    public void OnReturnToPool()
    {
        _playing = false;
        _owner = null;
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_playing) return;
        float dt = GameTime.DeltaTime;
        _age += dt;
        if (_riseSpeed != 0f) Transform.Position += new Vector3(0f, _riseSpeed * dt, 0f);
        if (_age >= _lifetime)
        {
            Finish();
            return;
        }
        ApplyScale(_age / _lifetime);
    }

    private void Play()
    {
        _age = 0f;
        _playing = true;
        ApplyScale(0f);
    }

    private void Finish()
    {
        _playing = false;
        Transform.LocalScale = _endScale;
        if (_owner.IsAlive()) _owner.ReturnToPool(this);
        else
        {
            _owner = null;
            SceneObject.SetActive(false);
        }
    }

    // Ease-out: fast at first, settling at the end scale, like a puff of dust.
    private void ApplyScale(float t)
    {
        float k = 1f - (1f - t) * (1f - t);
        Transform.LocalScale = Vector3.Lerp(_startScale, _endScale, k);
    }
}
