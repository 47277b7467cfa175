using Emberhop.Engine;

/// <summary>Hides its object <see cref="m_delay"/> seconds of game time after each time it is shown.</summary>
public class DelayedDisable : Behaviour
{
    public float m_delay = 3f;

    // A call left over from an earlier showing would hide the object early.
    protected override void OnEnable()
    {
        CancelInvoke(nameof(Disable));
        Invoke(nameof(Disable), m_delay);
    }

    public void Disable() => SceneObject.SetActive(false);
}
