using Orvani.Lunaveils.Foundation;

namespace Quenlo;

/// <summary>Bounds an authored int field in the editor.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
[Kept]
public sealed class IntPlusMinusAttribute : Attribute
{
    public enum GapType
    {
        MIN = 0,
        MAX = 1,
    }

    public bool useMin;
    public bool useMax;
    public int minValue;
    public int maxValue;

    public IntPlusMinusAttribute() { }

    public IntPlusMinusAttribute(int gap, GapType gapType)
    {
        switch (gapType)
        {
            case GapType.MIN:
                useMin = true;
                minValue = gap;
                break;
            case GapType.MAX:
                useMax = true;
                maxValue = gap;
                break;
        }
    }

    public IntPlusMinusAttribute(int minGap, int maxGap)
    {
        useMin = true;
        useMax = true;
        minValue = minGap;
        maxValue = maxGap;
    }

    /// <summary>Clamps to the bounds in use, the minimum first (so a minimum above the maximum yields the maximum).</summary>
    public int ReValidateValue(int value)
    {
        if (useMin && value < minValue) value = minValue;
        if (useMax && value > maxValue) value = maxValue;
        return value;
    }
}

/// <summary>Offers, in the editor, a choice among the program's types derived from <see cref="baseType"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
[Kept]
public sealed class InheritTypeListAttribute(Type? baseType = null) : Attribute
{
    public readonly Type baseType = baseType ?? typeof(object);

    public List<Type> GetAllInheritedType() => HelperMethod.GetAllInheritedTypes(baseType);
}
