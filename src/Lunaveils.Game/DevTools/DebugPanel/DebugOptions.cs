using System.Globalization;

namespace Orvani.Lunaveils.DevTools;

/// <summary>What an entry of the debug panel edits or does.</summary>
public enum DebugOptionKind
{
    Int,
    Text,
    Choice,
    Bool,
    Action,
}

/// <summary>
/// One entry of the debug panel: a value to edit or an action to press, listed under its category by its order,
/// then by the order it was declared in.
/// </summary>
public abstract class DebugOption
{
    private protected DebugOption(string category, string name, string? label, int? order)
    {
        Category = category;
        Name = name;
        Label = label ?? name;
        Order = order;
    }

    public string Category { get; }

    /// <summary>The member the entry stands for.</summary>
    public string Name { get; }

    /// <summary>What the panel shows: the label, or the member's name when it has none.</summary>
    public string Label { get; }

    /// <summary>Sort priority within the category; entries without one sort as 0.</summary>
    public int? Order { get; }

    /// <summary>Where the entry was declared in its table, the tie-break between equal orders.</summary>
    public int Index { get; internal set; }

    public abstract DebugOptionKind Kind { get; }
}

/// <summary>A whole number, stepped by the panel's - and + buttons and typed in its field, kept inside its range.</summary>
public sealed class IntOption : DebugOption
{
    private readonly Func<int> _get;
    private readonly Action<int> _set;

    internal IntOption(string category, string name, string? label, int? order, Func<int> get, Action<int> set, double? min, double? max, double step)
        : base(category, name, label, order)
    {
        _get = get;
        _set = set;
        Min = min;
        Max = max;
        Step = step;
    }

    public override DebugOptionKind Kind => DebugOptionKind.Int;
    public double? Min { get; }
    public double? Max { get; }
    public double Step { get; }

    public int Value
    {
        get => _get();
        set => _set(Clamp(value));
    }

    /// <summary>The value moved by <paramref name="steps"/> steps, held inside the range and the int's own limits.</summary>
    public void StepBy(int steps) => _set(Clamp((double)_get() + steps * Step));

    /// <summary>Reads typed text as a number and takes it (held inside the range); false, and no change, when it is not one.</summary>
    public bool TrySetText(string text)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var typed)) return false;
        _set(Clamp(typed));
        return true;
    }

    private int Clamp(double value)
    {
        var low = Math.Max(int.MinValue, Min ?? int.MinValue);
        var high = Math.Min(int.MaxValue, Max ?? int.MaxValue);
        return (int)Math.Clamp(Math.Round(value), Math.Ceiling(low), Math.Floor(high));
    }
}

/// <summary>A line of text, edited in a text field.</summary>
public sealed class TextOption : DebugOption
{
    private readonly Func<string?> _get;
    private readonly Action<string?> _set;

    internal TextOption(string category, string name, string? label, int? order, Func<string?> get, Action<string?> set)
        : base(category, name, label, order)
    {
        _get = get;
        _set = set;
    }

    public override DebugOptionKind Kind => DebugOptionKind.Text;

    public string? Value
    {
        get => _get();
        set => _set(value);
    }
}

/// <summary>One member of an enumeration, chosen from the list of its members.</summary>
public sealed class ChoiceOption : DebugOption
{
    private readonly Func<int> _get;
    private readonly Action<int> _set;

    internal ChoiceOption(string category, string name, string? label, int? order, IReadOnlyList<string> choices, Func<int> get, Action<int> set)
        : base(category, name, label, order)
    {
        Choices = choices;
        _get = get;
        _set = set;
    }

    public override DebugOptionKind Kind => DebugOptionKind.Choice;

    /// <summary>The members' names in declaration order.</summary>
    public IReadOnlyList<string> Choices { get; }

    /// <summary>Which of <see cref="Choices"/> is chosen.</summary>
    public int Chosen
    {
        get => _get();
        set => _set(Math.Clamp(value, 0, Choices.Count - 1));
    }

    public string ChosenName => Chosen >= 0 && Chosen < Choices.Count ? Choices[Chosen] : "";

    /// <summary>The next or previous member, round from the last to the first.</summary>
    public void Cycle(int by) => Chosen = ((Chosen + by) % Choices.Count + Choices.Count) % Choices.Count;
}

/// <summary>An on/off value.</summary>
public sealed class BoolOption : DebugOption
{
    private readonly Func<bool> _get;
    private readonly Action<bool> _set;

    internal BoolOption(string category, string name, string? label, int? order, Func<bool> get, Action<bool> set)
        : base(category, name, label, order)
    {
        _get = get;
        _set = set;
    }

    public override DebugOptionKind Kind => DebugOptionKind.Bool;

    public bool Value
    {
        get => _get();
        set => _set(value);
    }
}

/// <summary>A button that does something.</summary>
public sealed class ActionOption : DebugOption
{
    private readonly Action _invoke;

    internal ActionOption(string category, string name, string? label, int? order, Action invoke)
        : base(category, name, label, order) => _invoke = invoke;

    public override DebugOptionKind Kind => DebugOptionKind.Action;

    public void Invoke() => _invoke();
}

/// <summary>
/// The entries an options object offers the debug panel, declared once in code (the panel reads no members by
/// reflection): each with its category, label, order and, for numbers, range and step.
/// </summary>
public sealed class DebugOptionTable
{
    private readonly List<DebugOption> _options = new();

    public IReadOnlyList<DebugOption> Options => _options;

    public IntOption Int(string category, string name, string? label, Func<int> get, Action<int> set,
        int? order = null, double? min = null, double? max = null, double step = 1)
    {
        if (min > max) throw new ArgumentException($"The range of {name} is empty.", nameof(min));
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), $"The step of {name} must be above 0.");
        return Add(new IntOption(category, name, label, order, get, set, min, max, step));
    }

    public TextOption Text(string category, string name, string? label, Func<string?> get, Action<string?> set, int? order = null)
        => Add(new TextOption(category, name, label, order, get, set));

    public ChoiceOption Choice<TEnum>(string category, string name, string? label, Func<TEnum> get, Action<TEnum> set, int? order = null)
        where TEnum : struct, Enum
    {
        var values = Enum.GetValues<TEnum>();
        if (values.Length == 0) throw new ArgumentException($"{typeof(TEnum).Name} has no members to choose from.", nameof(TEnum));
        var names = Array.ConvertAll(values, v => v.ToString());
        return Add(new ChoiceOption(category, name, label, order, names,
            () => Array.IndexOf(values, get()),
            i => set(values[i])));
    }

    public BoolOption Bool(string category, string name, string? label, Func<bool> get, Action<bool> set, int? order = null)
        => Add(new BoolOption(category, name, label, order, get, set));

    public ActionOption Action(string category, string name, string? label, Action invoke, int? order = null)
        => Add(new ActionOption(category, name, label, order, invoke));

    private T Add<T>(T option) where T : DebugOption
    {
        option.Index = _options.Count;
        _options.Add(option);
        return option;
    }

    /// <summary>The categories in name order, each with its entries by order, then declaration.</summary>
    public IReadOnlyList<(string Category, IReadOnlyList<DebugOption> Options)> Grouped()
    {
        var groups = new SortedDictionary<string, List<DebugOption>>(StringComparer.OrdinalIgnoreCase);
        foreach (var option in _options)
        {
            if (!groups.TryGetValue(option.Category, out var list)) groups[option.Category] = list = new List<DebugOption>();
            list.Add(option);
        }
        var result = new List<(string, IReadOnlyList<DebugOption>)>(groups.Count);
        foreach (var (category, list) in groups)
        {
            list.Sort(static (a, b) => a.Order.GetValueOrDefault() != b.Order.GetValueOrDefault()
                ? a.Order.GetValueOrDefault().CompareTo(b.Order.GetValueOrDefault())
                : a.Index.CompareTo(b.Index));
            result.Add((category, list));
        }
        return result;
    }
}
