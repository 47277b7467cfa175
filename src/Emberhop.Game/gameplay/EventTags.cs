/// <summary>The event-bus tags of the game. "level_start" lives with the analytics vocabulary.</summary>
public static class EventTags
{
    /// <summary>Payload: 32-bit index into the slow-motion table.</summary>
    public const string SlowMotion = "SlowMotion";

    /// <summary>Payload: the scene name as text.</summary>
    public const string ToggleSceneAdditively = "ToggleSceneAdditively";

    /// <summary>Payload: 32-bit index into the shake table.</summary>
    public const string CameraShake = "CameraShake";
}
