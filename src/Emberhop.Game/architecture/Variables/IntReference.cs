using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A component setting that is either a literal integer or an <see cref="IntVariable"/>.</summary>
[Serializable]
public class IntReference
{
    public bool UseConstant;
    public int ConstantValue;
    public IntVariable? Variable;

    public IntReference() { }

    public IntReference(int value)
    {
        UseConstant = true;
        ConstantValue = value;
    }

    /// <summary>The constant, or the variable's value; writing a variable goes through its setter.</summary>
    public int Value
    {
        get => UseConstant ? ConstantValue : VariableOrThrow().Value;
        set
        {
            if (UseConstant) ConstantValue = value;
            else VariableOrThrow().Value = value;
        }
    }

    private IntVariable VariableOrThrow() => Variable.IsAlive() ? Variable : throw new NullReferenceException(
        "IntReference uses no constant and has no variable: set UseConstant or assign an IntVariable");

    public static implicit operator int(IntReference reference) => reference.Value;
}
