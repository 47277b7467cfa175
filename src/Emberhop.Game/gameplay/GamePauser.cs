using Emberhop.Engine;

/// <summary>
/// Freezes scaled time while its object is shown (a pause panel). Hiding it sets the scale back to
/// exactly 1, whatever another effect had set before.
/// </summary>
public class GamePauser : Behaviour
{
    protected override void OnEnable() => GameTime.TimeScale = 0f;

    protected override void OnDisable() => GameTime.TimeScale = 1f;
}
