using System.Numerics;
using Emberhop.Engine;
using Emberhop.Engine.Tweening;
using Emberhop.Engine.UI;

/// <summary>
/// Brings a panel's card in each time it is switched on: it rises from <c>_fromOffset</c> below its
/// authored place with <c>_ease</c>, and an optional title grows to its authored size. Real time, so
/// a slowed or paused game still shows the entrance at full speed.
/// </summary>
public class PanelEntrance : Behaviour
{
    protected internal RectTransform? _target;
    protected internal Vector2 _fromOffset = new(0f, -140f);
    protected internal float _duration = 0.5f;
    protected internal float _delay;
    protected internal Ease _ease = Ease.OutBack;
    protected internal Label? _title;
    /// <summary>The title's size at the start, as a share of its authored size.</summary>
    protected internal float _titleFrom = 0.6f;

    [NonSerialized] private Vector2 _home;
    [NonSerialized] private float _titleSize;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _running;

    /// <summary>True while the card is still on its way in.</summary>
    public bool IsEntering => _running;

    protected override void OnCreate()
    {
        if (!_target.IsAlive()) _target = GetComponent<RectTransform>();
        if (_target.IsAlive()) _home = _target.AnchoredPosition;
        if (_title.IsAlive()) _titleSize = _title.FontSize;
    }

    protected override void OnEnable()
    {
        _time = 0f;
        _running = true;
        Apply(0f);
    }

    protected override void OnDisable()
    {
        _running = false;
        Apply(1f);
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        _time += GameTime.UnscaledDeltaTime;
        float t = _duration > 0f ? Math.Clamp((_time - _delay) / _duration, 0f, 1f) : 1f;
        Apply(t);
        if (t >= 1f) _running = false;
    }

    private void Apply(float t)
    {
        float k = Easing.Evaluate(_ease, t);
        if (_target.IsAlive()) _target.AnchoredPosition = _home + _fromOffset * (1f - k);
        if (_title.IsAlive() && _titleSize > 0f) _title.FontSize = _titleSize * MathX.LerpUnclamped(_titleFrom, 1f, k);
    }
}
