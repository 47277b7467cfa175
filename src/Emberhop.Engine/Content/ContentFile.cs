namespace Emberhop.Engine.Content;

/// <summary>A definition read from one content file.</summary>
public sealed record ContentFile(string Name, string File, JsonObject Root);
