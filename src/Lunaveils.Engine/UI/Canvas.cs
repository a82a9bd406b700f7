using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.UI;

/// <summary>
/// The root of a UI tree drawn on the design screen over the world. Canvases draw by ascending sort
/// order; within one, children draw in hierarchy order (later on top).
/// </summary>
public sealed class Canvas : Component, IKeptInOrder
{
    public int SortOrder { get; set; }

    /// <summary>
    /// A canvas inside another that draws (and takes the pointer) in its own turn among the root canvases, by its own
    /// <see cref="SortOrder"/>, rather than in its place in the outer tree; it is still laid out, faded and clipped by
    /// what lies above it.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The screen area the canvas lays out in; the whole design screen unless set.</summary>
    public Rect? Area { get; set; }

    public Rect CanvasRect => Area ?? new Rect(Vector2.Zero, DesignResolution.Default);

    /// <summary>
    /// The camera that the canvas's elements anchored to world points convert through; the canvas itself draws on the
    /// design screen whatever it is.
    /// </summary>
    public Graphics.CameraView? WorldCamera { get; set; }

    protected internal override void Awake() => UIContext.For(World).EnsureEventSystem();
}

/// <summary>Fades and switches off the pointer for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Elements below still receive the pointer but do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, the pointer passes through the subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer of its children to its rectangle.</summary>
public sealed class RectMask : Component;

/// <summary>Shared UI state of one world: fonts, text metrics and the event system.</summary>
public sealed class UIContext
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, UIContext> Contexts = new();
    private EventSystem? _events;

    private UIContext(World world) => World = world;

    public World World { get; }

    /// <summary>Measures text; the host puts its backend here, tests keep the approximation.</summary>
    public IFontMetrics Metrics { get; set; } = new ApproximateFontMetrics();

    public FontHandle DefaultFont { get; set; } = FontHandle.Builtin;

    /// <summary>A bolder face for titles; the default font when none was loaded.</summary>
    public FontHandle TitleFont { get; set; } = FontHandle.Builtin;

    /// <summary>How the controls of this world look; the neutral theme until the game sets its own.</summary>
    public UITheme Theme { get; set; } = UITheme.Neutral;

    public EventSystem Events => EnsureEventSystem();

    public static UIContext For(World world) => Contexts.GetValue(world, w => new UIContext(w));

    internal EventSystem EnsureEventSystem() => _events ??= new EventSystem(World, this);
}
