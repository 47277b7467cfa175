namespace Emberhop.Engine.Haptics;

/// <summary>Haptic feedback of the current host: support, the global switch, and playing a kind.</summary>
public static class Haptics
{
    private static HapticsSystem S => GameHost.Current.GetSystem<HapticsSystem>();

    /// <summary>True when a gamepad that can rumble is connected.</summary>
    public static bool IsSupported => S.IsSupported;

    /// <summary>The global on/off switch (on until set).</summary>
    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>Plays <paramref name="kind"/> as a rumble pattern; nothing when unsupported or switched off.</summary>
    public static void Play(HapticsKind kind) => S.Play(kind);
}
