using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;

namespace Orvani.Lunaveils.Story;

/// <summary>
/// The estate's tutorial overlay: three layers (scaled, constant and world), each with a dark full-screen mask whose
/// see-through holes are the layer's masks, a container for the step's masks and one for its graphics. A step's
/// templates go to the containers of their layer; the dark masks follow the step's switches.
/// </summary>
public sealed class EnvironmentTutorialView : Component, ITutorialStepView
{
    /// <summary>Above the estate's windows, the pre-level window and the lives windows; below the shop, rewards and dialogs.</summary>
    public const int SORT_ORDER = 78;

    [Inject] private global::Lunaveils.Engine.Scenes.Scene _scene = null!;

    private readonly List<Rect> _holes = new();
    private readonly List<Rect> _allHoles = new();

    public GameObject containerTransparentMaskScaled { get; private set; } = null!;
    public GameObject containerAdditionalGraphicsScaled { get; private set; } = null!;
    public GameObject blackMaskScaled { get; private set; } = null!;
    public GameObject containerTransparentMaskConstant { get; private set; } = null!;
    public GameObject containerAdditionalGraphicConstant { get; private set; } = null!;
    public GameObject blackMaskConstant { get; private set; } = null!;
    public GameObject containerTransparentMaskWorld { get; private set; } = null!;
    public GameObject containerAdditonalGraphicWorld { get; private set; } = null!;
    public GameObject blackMaskWorld { get; private set; } = null!;

    public TutorialData? shownStep { get; private set; }

    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The overlay of an estate scene, hidden until a tutorial shows a step.</summary>
    public static EnvironmentTutorialView Build(GameObject root)
    {
        root.AddComponent<Canvas>().SortOrder = SORT_ORDER;
        var view = root.AddComponent<EnvironmentTutorialView>();
        // The world layer draws under the screen layers; its graphics stand in the world.
        (view.blackMaskWorld, view.containerTransparentMaskWorld) = Layer(root, "World", view);
        view.containerAdditonalGraphicWorld = root.Scene.CreateObject("Tutorial World Graphics");
        (view.blackMaskScaled, view.containerTransparentMaskScaled) = Layer(root, "Scaled", view);
        view.containerAdditionalGraphicsScaled = root.UIChild("Scaled Graphics").Stretch().GameObject;
        (view.blackMaskConstant, view.containerTransparentMaskConstant) = Layer(root, "Constant", view);
        view.containerAdditionalGraphicConstant = root.UIChild("Constant Graphics").Stretch().GameObject;
        root.SetActive(false);
        view.containerAdditonalGraphicWorld.SetActive(false);
        return view;
    }

    private static (GameObject Black, GameObject Masks) Layer(GameObject root, string name, EnvironmentTutorialView view)
    {
        var masks = root.UIChild(name + " Masks").Stretch().GameObject;
        var black = root.UIChild(name + " Black Mask").Stretch().GameObject;
        var shade = black.AddComponent<TutorialShade>();
        shade.RaycastTarget = false;
        shade.holes = () => view.Holes(masks);
        black.SetActive(false);
        // The masks lie above their dark mask, so a hole's own button takes the click.
        masks.SetParent(root, worldPositionStays: false);
        return (black, masks);
    }

    public void Show()
    {
        GameObject.SetActive(true);
        containerAdditonalGraphicWorld.SetActive(true);
    }

    public void Hide()
    {
        ClearChildren();
        shownStep = null;
        GameObject.SetActive(false);
        containerAdditonalGraphicWorld.SetActive(false);
    }

    public void SetView(TutorialData step)
    {
        ClearChildren();
        shownStep = step;
        Add(step.additionalMaskPrefabScaled, containerTransparentMaskScaled);
        Add(step.additionalGraphicPrefabScaled, containerAdditionalGraphicsScaled);
        Add(step.additionalMaskPrefabConstant, containerTransparentMaskConstant);
        Add(step.additionalGraphicPrefabConstant, containerAdditionalGraphicConstant);
        Add(step.additionalGraphicPrefabWorld, containerAdditonalGraphicWorld);
        Add(step.additionalMaskPrefabWorld, containerTransparentMaskWorld);
        blackMaskScaled.SetActive(step.showBlackMaskScaled);
        blackMaskConstant.SetActive(step.showBlackMaskConstant);
        blackMaskWorld.SetActive(step.showBlackMaskWorld);
    }

    public void ClearChildren()
    {
        foreach (var container in Containers())
        {
            foreach (var child in container.Children.ToArray())
            {
                // Out of the holes at once; the object itself goes at the end of the frame.
                child.SetActive(false);
                World.Destroy(child);
            }
        }
    }

    /// <summary>The see-through parts of the shown step, on the screen now.</summary>
    public IReadOnlyList<Rect> HoleRects()
    {
        // Asked for every frame by the step's bubble: the list is kept and refilled.
        _allHoles.Clear();
        Collect(containerTransparentMaskScaled, _allHoles);
        Collect(containerTransparentMaskConstant, _allHoles);
        Collect(containerTransparentMaskWorld, _allHoles);
        return _allHoles;
    }

    public Rect? FocusRect()
    {
        Rect? focus = null;
        var holes = HoleRects();
        for (var i = 0; i < holes.Count; i++)
        {
            var hole = holes[i];
            if (focus is not { } r)
            {
                focus = hole;
                continue;
            }
            var x = MathF.Min(r.X, hole.X);
            var y = MathF.Min(r.Y, hole.Y);
            focus = new Rect(x, y, MathF.Max(r.Right, hole.Right) - x, MathF.Max(r.Bottom, hole.Bottom) - y);
        }
        return focus;
    }

    private IReadOnlyList<Rect> Holes(GameObject masks)
    {
        _holes.Clear();
        Collect(masks, _holes);
        return _holes;
    }

    private void Add(string? template, GameObject container)
    {
        if (string.IsNullOrEmpty(template)) return;
        var created = World.Templates.Instantiate(template, container, _scene?.Context);
        if (created.Parent != container) created.SetParent(container, worldPositionStays: container == containerAdditonalGraphicWorld);
    }

    private IEnumerable<GameObject> Containers()
    {
        yield return containerTransparentMaskScaled;
        yield return containerAdditionalGraphicsScaled;
        yield return containerTransparentMaskConstant;
        yield return containerAdditionalGraphicConstant;
        yield return containerTransparentMaskWorld;
        yield return containerAdditonalGraphicWorld;
    }

    private static void Collect(GameObject container, List<Rect> list)
    {
        var children = container.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rect) continue;
            var screen = rect.ScreenRect;
            if (screen.Width > 0f && screen.Height > 0f && screen.X < 5000f) list.Add(screen);
        }
    }
}
