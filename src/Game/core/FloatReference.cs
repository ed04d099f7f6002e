/// <summary>
/// A number field that a designer points either at a fixed value or at a shared
/// <see cref="FloatVariable"/>. A class, not a struct, so a field left at its default still reads
/// as the constant 0 instead of an unset variable.
/// </summary>
public sealed class FloatReference
{
    public bool UseConstant = true;
    public float ConstantValue;
    public FloatVariable? Variable;

    public FloatReference() { }

    public FloatReference(float value)
    {
        UseConstant = true;
        ConstantValue = value;
    }

    public float Value => UseConstant ? ConstantValue : Variable!.Value;

    public static implicit operator float(FloatReference reference) => reference.Value;
}
