using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// A thin HUD bar showing how far along the course the character is: from where it stood when the
/// level started to the end trigger, measured along that straight line. The fill's right edge and the
/// marker follow the fraction, eased so a jump glides rather than snaps. The character and the end
/// are found when the scene starts, so one HUD prefab serves every level; without either, the bar
/// stays empty.
/// </summary>
public class CourseProgress : Behaviour
{
    /// <summary>Stretched horizontally by the fraction (its anchor max x is set).</summary>
    protected internal RectTransform? _fill;
    /// <summary>Rides along the bar at the fraction (its anchors' x are set).</summary>
    protected internal RectTransform? _marker;
    /// <summary>Seconds of real time the shown value takes to close most of the gap.</summary>
    protected internal float _smoothTime = 0.18f;
    protected internal Transform? _character;
    protected internal Transform? _end;

    [NonSerialized] private Vector3 _start;
    [NonSerialized] private bool _started;
    [NonSerialized] private float _shown = -1f;
    [NonSerialized] private float _applied = -1f;

    /// <summary>Where the character is along the course now, 0 at the start to 1 at the end.</summary>
    public float Fraction => _started && _character.IsAlive() && _end.IsAlive() ? FractionAlong(_start, _end.Position, _character.Position) : 0f;

    /// <summary>The fraction the bar shows, which trails <see cref="Fraction"/> a little.</summary>
    public float Shown => MathF.Max(0f, _shown);

    /// <summary>
    /// How far <paramref name="point"/> is from <paramref name="start"/> towards <paramref name="end"/>,
    /// projected on the ground line between them and clamped to 0..1; 0 when the two coincide.
    /// </summary>
    public static float FractionAlong(Vector3 start, Vector3 end, Vector3 point)
    {
        var course = new Vector2(end.X - start.X, end.Z - start.Z);
        float lengthSquared = course.LengthSquared();
        if (lengthSquared < 1e-6f) return 0f;
        float along = Vector2.Dot(new Vector2(point.X - start.X, point.Z - start.Z), course) / lengthSquared;
        return float.IsFinite(along) ? Math.Clamp(along, 0f, 1f) : 0f;
    }

    protected override void OnStart()
    {
        if (!_character.IsAlive()) _character = EngineObject.FindObjectOfType<Player>()?.Transform;
        if (!_end.IsAlive()) _end = EngineObject.FindObjectOfType<EndLevelTrigger>()?.Transform;
        if (_character.IsAlive()) _start = _character.Position;
        _started = true;
        Show(Fraction);
    }

    protected override void OnUpdate()
    {
        float target = Fraction;
        float dt = GameTime.UnscaledDeltaTime;
        float k = _smoothTime > 0f ? 1f - MathF.Exp(-dt / _smoothTime) : 1f;
        Show(_shown + (target - _shown) * k);
    }

    private void Show(float value)
    {
        _shown = Math.Clamp(value, 0f, 1f);
        // Layout is redone only when the bar moves by about a pixel.
        if (MathF.Abs(_shown - _applied) < 0.002f) return;
        _applied = _shown;
        value = _shown;
        if (_fill.IsAlive()) _fill.AnchorMax = new Vector2(value, _fill.AnchorMax.Y);
        if (_marker.IsAlive())
        {
            _marker.AnchorMin = new Vector2(value, _marker.AnchorMin.Y);
            _marker.AnchorMax = new Vector2(value, _marker.AnchorMax.Y);
        }
    }
}
