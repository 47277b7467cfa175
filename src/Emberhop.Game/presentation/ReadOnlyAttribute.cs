/// <summary>Marks a field as shown but not editable by authoring tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class ReadOnlyAttribute : Attribute
{
}
