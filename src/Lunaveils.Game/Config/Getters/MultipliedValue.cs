namespace Orvani.Lunaveils.Config;

/// <summary>A configuration number paired with a multiplier. Made fresh by each getter; read <c>Value</c> at once.</summary>
public abstract class MultipliedValue
{
    protected MultipliedValue(float multiplier)
    {
        this.multiplier = multiplier;
    }

    public float multiplier { get; }
}

public sealed class MultipliedObscuredInt : MultipliedValue
{
    public MultipliedObscuredInt(float multiplier, int originValue) : base(multiplier)
    {
        this.originValue = originValue;
    }

    public int originValue { get; }

    /// <summary>
    /// Origin times multiplier in single precision, truncated toward zero: integers beyond 2^24 come back
    /// rounded to what a float can hold (16,777,217 reads as 16,777,216).
    /// </summary>
    public int Value => ValueOf(multiplier, originValue);

    /// <summary>The <see cref="Value"/> of such a pair, for a reader that wants the number without the object.</summary>
    public static int ValueOf(float multiplier, int originValue) => (int)((float)originValue * multiplier);
}

public sealed class MultipliedObscuredFloat : MultipliedValue
{
    public MultipliedObscuredFloat(float multiplier, float originValue) : base(multiplier)
    {
        this.originValue = originValue;
    }

    public float originValue { get; }

    public float Value => originValue * multiplier;
}
