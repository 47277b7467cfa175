using Emberhop.Engine;
using Emberhop.Engine.Haptics;

/// <summary>
/// Front to the haptics device. A scene that wants vibration carries one: it records at creation whether the
/// device can vibrate, and <see cref="Vibrate"/> does nothing until one has said yes.
/// </summary>
public class HapticsController : Behaviour
{
    internal static bool _isSupported;

    protected override void OnCreate() => _isSupported = Haptics.IsSupported;

    /// <summary>Plays the data's kind of feedback; the device's global switch can still silence it.</summary>
    public static void Vibrate(HapticsData hapticsData)
    {
        if (!_isSupported) return;
        if (!hapticsData.IsAlive())
        {
            // Reported like any missing reference, without cutting short the caller's landing or death.
            Log.Error("HapticsController.Vibrate: no haptics data given");
            return;
        }
        Haptics.Play(hapticsData.HapticsType);
    }
}
