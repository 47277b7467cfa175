using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>Marks a sample character so that it can be kept in a <see cref="PlayerScriptableList"/>.</summary>
public class Player : Component;
