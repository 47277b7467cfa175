using System.Numerics;
using Emberhop.Engine;

/// <summary>
/// Throws the object's children outwards and lets them fall, spinning, until they reach
/// <c>_floorHeight</c> (local to this object), where they sink and shrink away: the pieces of a
/// platform dropping into the water. Each time the object is switched on the pieces start again from
/// where they were authored, so a pooled effect replays them.
/// </summary>
public class FallingPieces : Behaviour
{
    /// <summary>Outward speed at the start, in units per second.</summary>
    protected internal float _spread = 1.6f;
    protected internal float _upSpeed = 2.2f;
    protected internal float _gravity = 9f;
    /// <summary>Degrees per second, at most, about a random axis.</summary>
    protected internal float _spin = 300f;
    protected internal float _floorHeight = -0.7f;
    /// <summary>Seconds a piece takes to sink and shrink away once it reaches the floor.</summary>
    protected internal float _sinkTime = 0.5f;

    [NonSerialized] private Transform[] _pieces = [];
    [NonSerialized] private Vector3[] _restPositions = [];
    [NonSerialized] private Quaternion[] _restRotations = [];
    [NonSerialized] private Vector3[] _restScales = [];
    [NonSerialized] private Vector3[] _velocities = [];
    [NonSerialized] private Vector3[] _axes = [];
    [NonSerialized] private float[] _spinSpeeds = [];
    [NonSerialized] private float[] _sunk = [];

    protected override void OnCreate()
    {
        int n = Transform.ChildCount;
        _pieces = new Transform[n];
        _restPositions = new Vector3[n];
        _restRotations = new Quaternion[n];
        _restScales = new Vector3[n];
        _velocities = new Vector3[n];
        _axes = new Vector3[n];
        _spinSpeeds = new float[n];
        _sunk = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = Transform.GetChild(i);
            _pieces[i] = t;
            _restPositions[i] = t.LocalPosition;
            _restRotations[i] = t.LocalRotation;
            _restScales[i] = t.LocalScale;
        }
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            var t = _pieces[i];
            t.LocalPosition = _restPositions[i];
            t.LocalRotation = _restRotations[i];
            t.LocalScale = _restScales[i];
            // Outwards from the centre, so the pieces part as they fall.
            var out2 = new Vector2(_restPositions[i].X, _restPositions[i].Z);
            out2 = out2.LengthSquared() > 1e-4f ? Vector2.Normalize(out2) : new Vector2(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            float s = _spread * Rng.Range(0.6f, 1.2f);
            _velocities[i] = new Vector3(out2.X * s, _upSpeed * Rng.Range(0.6f, 1.1f), out2.Y * s);
            var axis = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            _axes[i] = axis.LengthSquared() > 1e-4f ? Vector3.Normalize(axis) : Vector3.UnitX;
            _spinSpeeds[i] = Rng.Range(0.4f, 1f) * _spin * MathF.PI / 180f;
            _sunk[i] = 0f;
        }
    }

    protected override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < _pieces.Length; i++)
        {
            var t = _pieces[i];
            if (!t.IsAlive()) continue;
            var p = t.LocalPosition;
            if (p.Y > _floorHeight)
            {
                _velocities[i].Y -= _gravity * dt;
                t.LocalPosition = p + _velocities[i] * dt;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(_axes[i], _spinSpeeds[i] * dt) * t.LocalRotation;
                continue;
            }
            if (_sunk[i] >= 1f) continue;
            // In the water: slow, sink and shrink away.
            _sunk[i] = MathF.Min(1f, _sunk[i] + dt / MathF.Max(_sinkTime, 1e-3f));
            t.LocalPosition = new Vector3(p.X, _floorHeight - 0.3f * _sunk[i], p.Z);
            t.LocalScale = _restScales[i] * (1f - _sunk[i]);
        }
    }
}
