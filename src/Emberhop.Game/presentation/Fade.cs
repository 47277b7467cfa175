using System.Collections;
using Emberhop.Engine;
using Emberhop.Engine.UI;

/// <summary>
/// Fades the opacity group on its object to the complementary opacity (1 → 0, 0 → 1, 0.3 → 0.7),
/// optionally back again and for ever. Each fade waits <c>m_delay</c> seconds of game time, then runs
/// each half over <c>m_duration</c> seconds of real time, so a paused or slowed game still fades at
/// full speed once the delay is over. <c>_callback</c> runs when the first half ends.
/// </summary>
public class Fade : Behaviour
{
    internal float m_delay;
    internal float m_duration;
    internal bool m_startOnStart;
    internal bool m_inOut;
    internal bool m_loop;
    internal OpacityGroup m_opacityGroup = null!;
    internal ResponseList? _callback;

    /// <summary>Length of each half of a fade, in seconds of real time.</summary>
    public float Duration => m_duration;

    protected override void OnCreate() => m_opacityGroup = GetComponent<OpacityGroup>()!;

    protected override void OnEnable()
    {
        if (m_startOnStart) StartFade(1f - m_opacityGroup.Opacity);
    }

    /// <summary>Starts another fade towards <paramref name="toValue"/>; fades already running are not stopped.</summary>
    public void StartFade(float toValue) => StartRoutine(FadeCanvas(m_opacityGroup, toValue, m_duration, m_delay, m_inOut));

    /// <summary>The fade routine: the delay, one half (and with <paramref name="inOut"/> the way back), then the next loop.</summary>
    public IEnumerator FadeCanvas(OpacityGroup group, float toValue, float duration, float delay, bool inOut)
    {
        int startFrame = GameTime.FrameCount;
        yield return Wait.Seconds(delay);
        // Even without a delay the first write belongs to the next frame.
        if (GameTime.FrameCount == startFrame) yield return null;

        float timer = 0f;
        while (timer <= duration)
        {
            timer += GameTime.UnscaledDeltaTime;
            group.Opacity = Lerp(1f - toValue, toValue, Fraction(timer, duration));
            yield return null;
        }
        group.Opacity = toValue;
        _callback?.Invoke();

        if (inOut)
        {
            toValue = 1f - toValue;
            timer = 0f;
            while (timer <= duration)
            {
                timer += GameTime.UnscaledDeltaTime;
                group.Opacity = Lerp(1f - toValue, toValue, Fraction(timer, duration));
                yield return null;
            }
            group.Opacity = toValue;
        }

        if (m_loop) StartFade(1f - m_opacityGroup.Opacity);
    }

    // A zero-length fade is complete at once.
    internal static float Fraction(float timer, float duration) =>
        duration > 0f ? Math.Clamp(timer / duration, 0f, 1f) : 1f;

    internal static float Lerp(float from, float to, float t) => from + (to - from) * t;
}
