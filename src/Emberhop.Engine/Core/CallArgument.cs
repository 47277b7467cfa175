namespace Emberhop.Engine;

/// <summary>How a persistent call gets its argument.</summary>
public enum CallArgument { None, Dynamic, Fixed }
