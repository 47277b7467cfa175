namespace Emberhop.Engine.Messaging;

/// <summary>How long an <see cref="EventBus"/> subscription lasts.</summary>
public enum SubscriptionBinding
{
    /// <summary>Until unsubscribed; the owner, if any, plays no part.</summary>
    Unbound,
    /// <summary>Until the owner is destroyed.</summary>
    UntilDestroyed,
    /// <summary>Delivered only while the owner is enabled on an active object; removed when it is destroyed.</summary>
    WhileEnabled,
}
