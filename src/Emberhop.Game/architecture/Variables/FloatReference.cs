using Emberhop.Engine;

namespace Corvane.ScriptableArchitecture;

/// <summary>A component setting that is either a literal float or an <see cref="FloatVariable"/>.</summary>
[Serializable]
public class FloatReference
{
    public bool UseConstant;
    public float ConstantValue;
    public FloatVariable? Variable;

    public FloatReference() { }

    public FloatReference(float value)
    {
        UseConstant = true;
        ConstantValue = value;
    }

    /// <summary>The constant, or the variable's value; writing a variable goes through its setter.</summary>
    public float Value
    {
        get => UseConstant ? ConstantValue : VariableOrThrow().Value;
        set
        {
            if (UseConstant) ConstantValue = value;
            else VariableOrThrow().Value = value;
        }
    }

    private FloatVariable VariableOrThrow() => Variable.IsAlive() ? Variable : throw new NullReferenceException(
        "FloatReference uses no constant and has no variable: set UseConstant or assign a FloatVariable");

    public static implicit operator float(FloatReference reference) => reference.Value;
}
