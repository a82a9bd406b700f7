namespace Orvani.Lunaveils.UI;

/// <summary>The authored list of UI states of a scene, with their windows and render behaviours.</summary>
public sealed class UIModelSettings
{
    public UIModelSettings(IEnumerable<UIState> states)
    {
        this.states = states.ToList();
    }

    public List<UIState> states { get; }

    /// <summary>A state definition from its id, its windows and its render behaviour.</summary>
    public static UIState State(EnumState name, EnumWindowBehavior renderBehavior, params EnumWindowName[] windows)
        => new(name, windows.ToList(), renderBehavior);
}
