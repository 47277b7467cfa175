namespace Emberhop.Engine.Haptics;

/// <summary>
/// Plays rumble patterns on the host's haptics device in real time (slow motion does not stretch them).
/// A new pattern replaces the one playing. While <see cref="Enabled"/> is off, requests are ignored.
/// </summary>
public sealed class HapticsSystem : EngineSystem
{
    private IHapticsDevice _device = NullHapticsDevice.Instance;
    private HapticsKind _kind = HapticsKind.None;
    private int _step = -1;
    private float _left;
    private bool _enabled = true;

    public IHapticsDevice Device
    {
        get => _device;
        set
        {
            StopMotors();
            _device = value ?? NullHapticsDevice.Instance;
        }
    }

    /// <summary>The global on/off switch; on by default. Turning it off also stops a pattern that is playing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) StopMotors();
        }
    }

    public bool IsSupported => _device.IsSupported;

    /// <summary>True while a pattern is playing.</summary>
    public bool IsPlaying => _step >= 0;

    public void Play(HapticsKind kind)
    {
        if (!_enabled || !_device.IsSupported) return;
        var pattern = HapticPatterns.For(kind);
        if (pattern.Length == 0) return;
        _kind = kind;
        _step = 0;
        _left = pattern[0].Seconds;
        _device.SetMotors(pattern[0].Low, pattern[0].High);
    }

    public void Stop() => StopMotors();

    private void StopMotors()
    {
        if (_step >= 0) _device.SetMotors(0, 0);
        _step = -1;
    }

    protected internal override void OnAnimate(float dt, float unscaledDt)
    {
        if (_step < 0) return;
        _left -= unscaledDt;
        var pattern = HapticPatterns.For(_kind);
        while (_left <= 0)
        {
            _step++;
            if (_step >= pattern.Length)
            {
                StopMotors();
                return;
            }
            _left += pattern[_step].Seconds;
            _device.SetMotors(pattern[_step].Low, pattern[_step].High);
        }
    }

    protected internal override void OnShutdown() => StopMotors();
}
