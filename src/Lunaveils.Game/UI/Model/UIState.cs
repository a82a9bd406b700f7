namespace Orvani.Lunaveils.UI;

/// <summary>
/// One UI state: its id, the windows it is made of and how it renders over the state under it. Copied by
/// value; the two lists are shared by reference, so every copy of a registered state sees the same windows.
/// </summary>
public readonly struct UIState : IEquatable<UIState>
{
    private readonly List<EnumWindowName>? _windows;
    private readonly List<UIWindowBehaviour>? _windowBehaviours;

    public UIState(EnumState name, List<EnumWindowName> windows, EnumWindowBehavior renderBehavior)
    {
        Name = name;
        _windows = windows;
        RenderBehavior = renderBehavior;
        _windowBehaviours = new List<UIWindowBehaviour>();
    }

    /// <summary>The value with Name None, no windows and RenderBehavior None.</summary>
    public static UIState None => default;

    public EnumState Name { get; }

    /// <summary>The windows that make up the state, as authored.</summary>
    public List<EnumWindowName> Windows => _windows ?? [];

    public EnumWindowBehavior RenderBehavior { get; }

    /// <summary>The scene's window objects resolved from <see cref="Windows"/>; filled by the model.</summary>
    public List<UIWindowBehaviour> WindowBehaviours => _windowBehaviours ?? [];

    public bool Equals(UIState other)
        => Name == other.Name
           && ReferenceEquals(_windows, other._windows)
           && RenderBehavior == other.RenderBehavior
           && ReferenceEquals(_windowBehaviours, other._windowBehaviours);

    public override bool Equals(object? obj) => obj is UIState other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Name, RenderBehavior);

    public static bool operator ==(UIState left, UIState right) => left.Equals(right);

    public static bool operator !=(UIState left, UIState right) => !left.Equals(right);

    public override string ToString() => Name.ToString();
}
