namespace Emberhop.Engine.Physics;

/// <summary>Whether a query sees trigger volumes. Default follows <see cref="PhysicsSystem.QueriesHitTriggers"/>.</summary>
public enum QueryTriggers { Default, Ignore, Hit }
