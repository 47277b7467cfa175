using Emberhop.Engine;

/// <summary>A camera shake preset.</summary>
public class CameraShakeData : DataAsset
{
    protected internal float _duration = 0.3f;
    protected internal float _strength = 0.3f;
    protected internal int _vibrato = 10;
    protected internal float _randomness = 90f;

    /// <summary>Seconds.</summary>
    public float Duration => _duration;
    /// <summary>Greatest offset on each axis, world units.</summary>
    public float Strength => _strength;
    /// <summary>Number of oscillations.</summary>
    public int Vibrato => _vibrato;
    /// <summary>Degrees each swing may turn away from the opposite of the last.</summary>
    public float Randomness => _randomness;
}
