using System.Globalization;
using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Paths;
using Emberhop.Engine.Physics;
using Emberhop.Engine.Rendering;

/// <summary>
/// Makes the aim readable from behind the character: the landing marker takes the shape of what the jump
/// lands on (a ring on a platform, a cross in water), beads along the curve are spaced by flight time,
/// and a faint track on the surfaces below runs from the character to the marker. It only reads the
/// aim that <see cref="Player"/> has built; where the marker sits is the player's business.
/// </summary>
public class AimGuide : Behaviour
{
    /// <summary>What the aimed jump comes down on.</summary>
    public enum Landing { None, Platform, Water }

    // Samples of the curve used to turn distance into flight time.
    private const int TimeSamples = 48;
    private const float TrackLift = 0.05f;
    // Screen share of the button columns in the top corners (sound and vibration on the left, pause and
    // the level badge on the right), which reach lower than the top row.
    private const float SideColumnWidth = 0.2f, SideColumnHeight = 0.2f;
    private const float TrackRayLength = 20f;
    private const float MaxFieldOfView = 120f;

    protected internal Player? _player;
    /// <summary>Shown at the marker when the jump lands on ground.</summary>
    protected internal SceneObject? _platformMark;
    /// <summary>Shown at the marker when the jump comes down in the water (or on nothing).</summary>
    protected internal SceneObject? _waterMark;
    /// <summary>One bead; copies of it are made at creation.</summary>
    protected internal SceneObject? _beadTemplate;
    protected internal int _beadCount = 9;
    /// <summary>What the beads of the way down turn to for a landing on a platform and in the water.</summary>
    protected internal Color _platformTint = new(0.6f, 0.96f, 0.87f);
    protected internal Color _waterTint = new(1f, 0.62f, 0.7f);
    protected internal LineRenderer? _groundTrack;
    protected internal int _trackPoints = 24;
    /// <summary>Height of the track above a water hit: the drawn surface and its waves lie above the water's collider.</summary>
    protected internal float _waterTrackLift = 0.3f;
    /// <summary>Share of the screen height kept clear at the top for the HUD row while aiming.</summary>
    protected internal float _topMargin = 0.13f;
    /// <summary>Share of the screen kept clear at the sides and the bottom while aiming.</summary>
    protected internal float _edgeMargin = 0.06f;
    /// <summary>How fast the camera widens to frame the aim and narrows back, per second.</summary>
    protected internal float _framingSpeed = 10f;

    [NonSerialized] private Transform[] _beads = [];
    [NonSerialized] private MeshRenderer?[] _beadRenderers = [];
    [NonSerialized] private readonly MaterialPropertyBlock _tintBlock = new();
    [NonSerialized] private Color _beadColor;
    [NonSerialized] private Vector3[] _track = [];
    [NonSerialized] private readonly float[] _timeAt = new float[TimeSamples + 1];
    [NonSerialized] private bool _shown;
    [NonSerialized] private Landing _landing;
    [NonSerialized] private Camera? _framed;
    [NonSerialized] private float _baseFieldOfView;
    [NonSerialized] private bool _widened;

    /// <summary>What the current aim lands on; <see cref="Landing.None"/> while nothing is aimed.</summary>
    public Landing CurrentLanding => _shown ? _landing : Landing.None;

    protected override void OnCreate()
    {
        if (_beadTemplate.IsAlive())
        {
            _beadTemplate.SetActive(false);
            _beads = new Transform[Math.Max(0, _beadCount)];
            _beadRenderers = new MeshRenderer?[_beads.Length];
            _beadColor = _beadTemplate.GetComponent<MeshRenderer>()?.EffectiveColor ?? Color.White;
            for (int i = 0; i < _beads.Length; i++)
            {
                var bead = Instantiate(_beadTemplate, _beadTemplate.Transform.Parent);
                bead.Name = _beadTemplate.Name + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
                _beads[i] = bead.Transform;
                _beadRenderers[i] = bead.GetComponent<MeshRenderer>();
            }
        }
        _track = new Vector3[Math.Max(2, _trackPoints)];
        Show(false);
    }

    protected override void OnLateUpdate()
    {
        var marker = _player.IsAlive() ? _player._targetSprite : null;
        bool aiming = marker.IsAlive() && marker.ActiveSelf && !_player!.InAir && !_player.IsDead;
        if (aiming != _shown) Show(aiming);
        if (!aiming)
        {
            Frame(null, default);
            return;
        }

        var at = marker!.Transform.Position;
        SetLanding(Classify(at));
        var path = _player!._pathHolder!.Path;
        PlaceBeads(path);
        DrawTrack(path, at);
        Frame(path, at);
    }

    // A long or sideways pull can put the marker off screen or the top of the curve under the HUD row:
    // the camera widens its view just enough to keep the whole aim in the clear part of the screen, and
    // narrows back once the aim is gone.
    private void Frame(VertexPath? path, Vector3 marker)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        if (!ReferenceEquals(cam, _framed))
        {
            _framed = cam;
            _baseFieldOfView = cam.FieldOfView;
            _widened = false;
        }
        // Left alone while there is nothing to frame, so other effects may animate the view.
        if (path is null && !_widened) return;
        if (!_widened) _baseFieldOfView = cam.FieldOfView;
        float baseTan = MathF.Tan(_baseFieldOfView * MathF.PI / 360f);
        float need = baseTan;
        if (path is not null)
        {
            float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
            need = MathF.Max(need, NeededTan(cam, marker, aspect, baseTan));
            for (int i = 0; i < _beads.Length; i++) need = MathF.Max(need, NeededTan(cam, _beads[i].Position, aspect, baseTan));
            var top = path.GetPointAtDistance(path.Length * 0.5f, EndOfPath.Stop);
            need = MathF.Max(need, NeededTan(cam, top, aspect, baseTan));
        }
        float target = Math.Clamp(MathF.Atan(need) * 360f / MathF.PI, _baseFieldOfView, MaxFieldOfView);
        float k = 1f - MathF.Exp(-_framingSpeed * GameTime.UnscaledDeltaTime);
        float fov = cam.FieldOfView + (target - cam.FieldOfView) * k;
        if (MathF.Abs(fov - target) < 0.01f) fov = target;
        cam.FieldOfView = fov;
        _widened = path is not null || fov != _baseFieldOfView;
    }

    /// <summary>The smallest tangent of half the vertical view angle that keeps <paramref name="world"/> in the clear area.</summary>
    private float NeededTan(Camera cam, Vector3 world, float aspect, float current)
    {
        var local = cam.Transform.InverseTransformDirection(world - cam.Transform.Position);
        if (local.Z <= cam.NearClip) return 0f;
        float top = 1f - 2f * _topMargin, edge = 1f - 2f * _edgeMargin;
        float need = MathF.Max(local.Y / (local.Z * top), -local.Y / (local.Z * edge));
        need = MathF.Max(need, MathF.Abs(local.X) / (local.Z * aspect * edge));
        // Under the corner columns of buttons the clear area starts lower.
        float t = MathF.Max(need, current);
        if (MathF.Abs(local.X / (local.Z * t * aspect)) > 1f - 2f * SideColumnWidth)
            need = MathF.Max(need, local.Y / (local.Z * (1f - 2f * SideColumnHeight)));
        return need;
    }

    /// <summary>Ground under the marker means a landing on a platform; anything else ends in the water.</summary>
    private Landing Classify(Vector3 markerPosition)
    {
        var p = _player!;
        if (Physics.Raycast(markerPosition + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, out var hit, TrackRayLength, p._targetableLayer, QueryTriggers.Ignore)
            && p._groundLayer.CompareLayer(hit.SceneObject.Layer))
            return Landing.Platform;
        return Landing.Water;
    }

    private void SetLanding(Landing landing)
    {
        if (landing == _landing) return;
        _landing = landing;
        if (_platformMark.IsAlive()) _platformMark.SetActive(landing == Landing.Platform);
        if (_waterMark.IsAlive()) _waterMark.SetActive(landing == Landing.Water);
        // Seen from behind, the way up and the way down overlap: the way down takes the landing's tint.
        var tint = landing == Landing.Platform ? _platformTint : _waterTint;
        // A property block, not a material per bead: materials made at run time are assets that would
        // outlive the scene.
        for (int i = 0; i < _beadRenderers.Length; i++)
        {
            if (_beadRenderers[i] is not { } r) continue;
            float t = (i + 1f) / (_beadRenderers.Length + 1f);
            float k = Math.Clamp((t - 0.4f) / 0.35f, 0f, 1f);
            _tintBlock.Clear();
            _tintBlock.SetColor(MaterialPropertyBlock.ColorProperty, Color.Lerp(_beadColor, tint, k * k * (3f - 2f * k)));
            r.SetPropertyBlock(_tintBlock);
        }
    }

    private void Show(bool on)
    {
        _shown = on;
        for (int i = 0; i < _beads.Length; i++) _beads[i].SceneObject.SetActive(on);
        if (_groundTrack.IsAlive()) _groundTrack.Enabled = on;
        if (!on)
        {
            _landing = Landing.None;
            if (_platformMark.IsAlive()) _platformMark.SetActive(false);
            if (_waterMark.IsAlive()) _waterMark.SetActive(false);
        }
    }

    // Beads at equal steps of flight time, with the speed profile the flight itself will use: they crowd
    // where the character slows at the top and spread where it is fast, which shows depth even when the
    // curve is seen edge on.
    private void PlaceBeads(VertexPath path)
    {
        if (_beads.Length == 0) return;
        float length = path.Length;
        var p = _player!;
        float lengthFactor = length / 100f + 1f;
        float ds = length / TimeSamples;
        _timeAt[0] = 0f;
        for (int i = 1; i <= TimeSamples; i++)
        {
            float ratio = (i - 0.5f) / TimeSamples;
            float blend = p._speedCurve is { Length: > 0 } curve ? curve.Evaluate(ratio) : 0f;
            float speed = MathF.Max(1e-3f, MathX.Lerp(p._minMaxSpeed.X, p._minMaxSpeed.Y, blend) * lengthFactor);
            _timeAt[i] = _timeAt[i - 1] + ds / speed;
        }
        float total = _timeAt[TimeSamples];
        int k = 0;
        for (int b = 0; b < _beads.Length; b++)
        {
            float t = total * (b + 1) / (_beads.Length + 1);
            while (k < TimeSamples - 1 && _timeAt[k + 1] < t) k++;
            float span = _timeAt[k + 1] - _timeAt[k];
            float f = span > 0f ? (t - _timeAt[k]) / span : 0f;
            _beads[b].Position = path.GetPointAtDistance((k + f) * ds, EndOfPath.Stop);
        }
    }

    // The curve's shadow on whatever lies under it: it climbs onto platforms and drops to the water, so
    // the gaps the jump crosses show on the ground.
    private void DrawTrack(VertexPath path, Vector3 marker)
    {
        if (!_groundTrack.IsAlive()) return;
        var p = _player!;
        int n = _track.Length;
        float length = path.Length;
        var last = p.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var q = i == n - 1 ? marker : path.GetPointAtDistance(length * i / (n - 1), EndOfPath.Stop);
            if (Physics.Raycast(q + new Vector3(0f, 0.25f, 0f), -Vector3.UnitY, out var hit, TrackRayLength, p._targetableLayer, QueryTriggers.Ignore))
                last = hit.Point + new Vector3(0f, p._waterLayer.CompareLayer(hit.SceneObject.Layer) ? _waterTrackLift : TrackLift, 0f);
            else last = new Vector3(q.X, last.Y, q.Z);
            _track[i] = last;
        }
        _groundTrack.SetPositions(_track);
    }

    /// <summary>
    /// In a development run, F9 writes a screenshot; this says where the marker of that same frame is
    /// drawn (window pixels from the top-left), so a check can look for it in the picture.
    /// </summary>
    protected override void OnOverlay(Overlay overlay)
    {
        if (!Application.IsAuthoring || !Input.GetKeyDown(Key.F9)) return;
        var cam = Camera.Main;
        var marker = _player.IsAlive() ? _player._targetSprite : null;
        if (!_shown || cam is null || !marker.IsAlive())
        {
            Log.Info("Aim marker: none");
            return;
        }
        var w = marker.Transform.Position;
        var s = cam.WorldToScreenPoint(w, overlay.Width, overlay.Height);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Aim marker: world {w.X:0.###} {w.Y:0.###} {w.Z:0.###} screen {s.X:0.#} {overlay.Height - s.Y:0.#} landing {_landing}"));
    }
}
