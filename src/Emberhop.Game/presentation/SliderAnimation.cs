using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>Swings a slider from <see cref="m_start"/> to its mirror and back, one swing per <see cref="m_duration"/> seconds.</summary>
public class SliderAnimation : Behaviour
{
    public Slider? m_slider;
    public float m_duration = 2f;
    public float m_timer;
    public float m_start;
    [NonSerialized] private bool _reportedMissing;

    protected override void OnUpdate()
    {
        m_timer += GameTime.DeltaTime;
        // A swing of no length lands on its end at once instead of dividing by zero.
        float t = m_duration > 0f ? Math.Clamp(m_timer / m_duration, 0f, 1f) : 1f;
        float end = 1f - m_start;
        if (m_slider.IsAlive()) m_slider.Value = m_start + (end - m_start) * t;
        else if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Error("SliderAnimation has no slider to move", SceneObject);
        }
        if (m_timer >= m_duration)
        {
            m_timer = 0f;
            m_start = end;
        }
    }
}
