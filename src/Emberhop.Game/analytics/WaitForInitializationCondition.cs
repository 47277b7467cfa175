using Emberhop.Engine;

/// <summary>Keeps a routine waiting until the analytics service is ready.</summary>
public class WaitForInitializationCondition : WaitCondition
{
    public override bool KeepWaiting => !AnalyticsInitializer.Initialized;
}
