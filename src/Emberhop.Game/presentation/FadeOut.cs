using System.Collections;
using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace Corvane.ScriptableArchitecture;

/// <summary>
/// Shows its opacity group fully and fades it out over <c>_duration</c> seconds of game time; a new
/// <see cref="Activate"/> restarts from fully visible. With the game paused the group stays visible.
/// </summary>
public class FadeOut : Behaviour
{
    internal float _duration = 0.5f;
    internal OpacityGroup _opacityGroup = null!;
    [NonSerialized] internal Routine? _routine;

    /// <summary>Entry point for response lists.</summary>
    public void Activate()
    {
        if (_routine is not null) StopRoutine(_routine);
        _routine = StartRoutine(Cr_Fade());
    }

    public IEnumerator Cr_Fade()
    {
        float timer = 0f;
        while (timer <= _duration)
        {
            _opacityGroup.Opacity = Fade.Lerp(1f, 0f, Fraction(timer, _duration));
            timer += GameTime.DeltaTime;
            yield return null;
        }
        _opacityGroup.Opacity = 0f;
    }

    // Until any game time has passed the flash is fully shown, even with no duration: a request always
    // shows the group first, and a stopped game keeps it shown.
    private static float Fraction(float timer, float duration) =>
        timer <= 0f ? 0f : Fade.Fraction(timer, duration);
}
