namespace Corvane.ScriptableArchitecture;

/// <summary>Which typed variable a binding shows.</summary>
public enum CustomVariableType
{
    NONE = 0,
    BOOL = 1,
    INT = 2,
    FLOAT = 3,
    STRING = 4,
}
