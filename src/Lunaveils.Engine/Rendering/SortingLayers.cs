namespace Lunaveils.Engine.Rendering;

/// <summary>
/// A world's named sorting layers in draw order; unknown names sort with "Default". The engine knows only its own
/// few; a program gives its world the full order.
/// </summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    /// <summary>The engine's own layers, for a world whose program names none.</summary>
    public static SortingLayers Plain { get; } = new(["Background", DefaultName, "Effects", "Foreground", "Overlay"]);

    private readonly string[] _order;
    private readonly int _default;

    public SortingLayers(IReadOnlyList<string> order)
    {
        _order = order.ToArray();
        _default = Array.IndexOf(_order, DefaultName);
        if (_default < 0) throw new ArgumentException("A sorting order needs a \"" + DefaultName + "\" layer.", nameof(order));
        if (_order.Distinct(StringComparer.Ordinal).Count() != _order.Length) throw new ArgumentException("A sorting order names each layer once.", nameof(order));
    }

    public int IndexOf(string name)
    {
        var i = Array.IndexOf(_order, name);
        return i < 0 ? _default : i;
    }

    public IReadOnlyList<string> Names => _order;
}
