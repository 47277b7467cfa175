namespace Emberhop.Engine.Cameras;

/// <summary>
/// The reduce-motion switch of the current host: while on, camera impulses (landing and death jolts) and
/// camera shakes are skipped. Slow motion is not camera motion and stays.
/// </summary>
public static class CameraMotion
{
    public static bool Reduced
    {
        get => GameHost.Current.GetSystem<CameraImpulseSystem>().ReduceMotion;
        set => GameHost.Current.GetSystem<CameraImpulseSystem>().ReduceMotion = value;
    }
}
