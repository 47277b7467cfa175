namespace Emberhop.Engine;

/// <summary>Marks an auto-property whose value is run-time state, not a setting (not copied).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NonSerializedPropertyAttribute : Attribute;
