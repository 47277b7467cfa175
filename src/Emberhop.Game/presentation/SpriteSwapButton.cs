using Emberhop.Engine;

/// <summary>Shows one of two objects for an on/off state; usable alone, with <see cref="Refresh"/> driven by a response list.</summary>
public class SpriteSwapButton : Behaviour
{
    internal SceneObject? _onSprite;
    internal SceneObject? _offSprite;

    /// <summary>Shows the on object exactly when <paramref name="value"/> is true, the off object otherwise.</summary>
    public void Refresh(bool value)
    {
        if (_onSprite.IsAlive()) _onSprite.SetActive(value);
        if (_offSprite.IsAlive()) _offSprite.SetActive(!value);
    }
}
