using Emberhop.Engine;

/// <summary>Applies the stored settings when a level's UI is created, before the settings panel is ever opened.</summary>
public class SettingsApplier : Behaviour
{
    protected override void OnCreate() => GameSettings.ApplyStored();
}
