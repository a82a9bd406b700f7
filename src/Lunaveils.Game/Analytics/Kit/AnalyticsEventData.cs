using System.Globalization;

namespace Orvani.Lunaveils.Analytics;

public enum AnalyticsValueKind : byte
{
    None = 0,
    Int,
    Float,
    Bool,
    Text,
}

/// <summary>One parameter value of an event: an integer, a 32-bit float, a boolean, a text or no value. Kept unboxed.</summary>
public readonly struct AnalyticsValue : IEquatable<AnalyticsValue>
{
    private readonly int _int;
    private readonly float _float;
    private readonly string? _text;

    private AnalyticsValue(AnalyticsValueKind kind, int i, float f, string? text)
    {
        Kind = kind;
        _int = i;
        _float = f;
        _text = text;
    }

    public AnalyticsValueKind Kind { get; }

    public static readonly AnalyticsValue None = default;

    public static AnalyticsValue Of(int value) => new(AnalyticsValueKind.Int, value, 0, null);

    public static AnalyticsValue Of(float value) => new(AnalyticsValueKind.Float, 0, value, null);

    public static AnalyticsValue Of(bool value) => new(AnalyticsValueKind.Bool, value ? 1 : 0, 0, null);

    /// <summary>A text; no text gives no value.</summary>
    public static AnalyticsValue Of(string? value) => value is null ? None : new(AnalyticsValueKind.Text, 0, 0, value);

    public static implicit operator AnalyticsValue(int value) => Of(value);
    public static implicit operator AnalyticsValue(float value) => Of(value);
    public static implicit operator AnalyticsValue(bool value) => Of(value);
    public static implicit operator AnalyticsValue(string? value) => Of(value);

    public int AsInt => _int;
    public float AsFloat => _float;
    public bool AsBool => _int != 0;
    public string? AsText => _text;

    /// <summary>The value as a number; no value gives 0, a text that is no number gives none.</summary>
    public double? AsNumber => Kind switch
    {
        AnalyticsValueKind.None => 0,
        AnalyticsValueKind.Int => _int,
        AnalyticsValueKind.Float => _float,
        AnalyticsValueKind.Bool => _int,
        _ => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
    };

    /// <summary>Decimal integers, "True"/"False", floats in their general form, texts as they are, no value as "".</summary>
    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Float => _float.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Bool => _int != 0 ? "True" : "False",
        AnalyticsValueKind.Text => _text!,
        _ => "",
    };

    public bool Equals(AnalyticsValue other) => Kind == other.Kind && _int == other._int && _float.Equals(other._float) && _text == other._text;
    public override bool Equals(object? obj) => obj is AnalyticsValue other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Kind, _int, _float, _text);
}

/// <summary>The parameters of one event, in insertion order: the common header first, then the event's own.</summary>
public sealed class AnalyticsEventData : System.Collections.Generic.OrderedDictionary<string, AnalyticsValue>
{
    public const int HeaderCapacity = 40;

    public AnalyticsEventData() : base(HeaderCapacity, StringComparer.Ordinal)
    {
    }
}
