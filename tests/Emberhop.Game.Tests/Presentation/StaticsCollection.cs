namespace Emberhop.Game.Tests.Presentation;

/// <summary>
/// Tests that touch process-wide slots (singleton instances, the haptics support flag) run here, alone.
/// Each such test class resets the slots in its constructor.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "Presentation statics";

    public static void Reset()
    {
        Singleton<AudioManager>.instance = null;
        Singleton<AudioManager>.m_triedToFind = false;
        HapticsController._isSupported = false;
    }
}
