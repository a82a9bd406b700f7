/*
 * Builds and tears down the overlay for one tutorial step on a canvas that is switched on and off
 * as a whole. Awake makes the shade and three containers; SetTutorial stores the step, clears the
 * old objects and calls ShowTutorial, which fills the containers with masks and graphics and puts
 * the hand into the scene. The shade is given HoleRects as a callback, so the holes follow
 * whatever active children the mask containers have at that time. SimulateTutorialData fills the
 * same containers from a computed grid instead of the board. Awake has to run before the rest,
 * because canvas and containers are null until then.
 */
using System.Numerics;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Rendering;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Level;

/// <summary>
/// Shows one tutorial step over the board: the screen darkens except for see-through masks on the cells the step
/// highlights, a hand shows the swap, and the step's extra graphic and mask come on top.
/// </summary>
public sealed class CanvasTutorialStep : Component, ITutorialStepView
{
    [Inject] private global::Lunaveils.Engine.Scenes.Scene _scene = null!;
    [Inject] public MatchThreeBoard board = null!;

    /// <summary>
    /// Hands are instantiated into the scene and not under a container, so ClearTutorial can find
    /// them only through this list.
    /// </summary>
    private readonly List<GameObject> _additionalGameObjects = new();
    private TutorialShade _shade = null!;

    public Canvas canvas { get; private set; } = null!;
    public TutorialData? tutorialData { get; private set; }
    public GameObject transparentMaskContainer { get; private set; } = null!;
    public GameObject additionalGraphicsContainer { get; private set; } = null!;
    public GameObject? additionalMaskContainer { get; private set; }
    /// <summary>
    /// Template for each cell mask. AddMask needs a MaskPositionAdjuster on it to place the mask,
    /// and a TutorialCellMask to remember whether the cell is taught.
    /// </summary>
    public string transparentMaskPrefab { get; set; } = LevelTutorialTemplates.CELL_MASK;

    /// <summary>Hand objects made for the current step.</summary>
    public IReadOnlyList<GameObject> additionalGameObjects => _additionalGameObjects;

    // Authoring preview layout.
    public Vector2 centerGridPos { get; set; }
    /// <summary>
    /// The negative Y makes higher row numbers go down. With these defaults, 9 x 9 cells and the
    /// centre at (0, 0), GetSpawnPos puts tile (0, 0) at (-4, 4) and tile (8, 8) at (4, -4).
    /// </summary>
    public Vector2 gridGap { get; set; } = new(1f, -1f);
    public int col { get; set; } = 9;
    public int row { get; set; } = 9;

    /// <summary>
    /// Follows the canvas alone, so it can be true while no step is set.
    /// </summary>
    public bool IsShown => canvas.Enabled;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortOrder = LevelTutorialTemplates.STEP_SORT_ORDER;
        var shade = GameObject.UIChild("Shade").Stretch().GameObject;
        _shade = shade.AddComponent<TutorialShade>();
        // Keeps the shade from being a raycast target itself; it is there to darken, not to take
        // input.
        _shade.RaycastTarget = false;
        // Handed over as a method and not as a list, so the shade gets the current holes each time
        // it asks.
        _shade.holes = HoleRects;
        transparentMaskContainer = GameObject.UIChild("Transparent Masks").Stretch().GameObject;
        additionalMaskContainer = GameObject.UIChild("Additional Masks").Stretch().GameObject;
        additionalGraphicsContainer = GameObject.UIChild("Additional Graphics").Stretch().GameObject;
        canvas.Enabled = false;
    }

    /// <summary>Replaces what is shown by this step.</summary>
    public void SetTutorial(TutorialData step)
    {
        // Set before ShowTutorial, which takes the step from this property. Clearing does not
        // reset it.
        tutorialData = step;
        ClearTutorial();
        ShowTutorial();
    }

    public void HideTutorial()
    {
        // tutorialData stays set, so a later ShowTutorial builds the same step again.
        ClearTutorial();
        canvas.Enabled = false;
    }

    /// <summary>
    /// Adds to what is already there. Call ClearTutorial first, as SetTutorial does, or masks,
    /// graphics and hands pile up. With no step set, it only turns the canvas on.
    /// </summary>
    public void ShowTutorial()
    {
        canvas.Enabled = true;
        var step = tutorialData;
        if (step is null) return;
        var scope = _scene?.Context;
        if (step is SwapTutorialData swap)
        {
            if (swap.useSwap)
            {
                // Marking both swap cells as taught is what lets FocusRect tell them from the
                // other highlighted cells.
                AddMask(swap.swapTile1, scope, taught: true);
                AddMask(swap.swapTile2, scope, taught: true);
            }
            foreach (var cell in swap.matchCandidates) AddMask(cell, scope, taught: false);
            foreach (var cell in swap.additionalHighlight) AddMask(cell, scope, taught: false);
            if (swap.handPrefab is { } hand && _scene is not null)
            {
                var created = World.Templates.Instantiate(hand, _scene, scope);
                // The hand gets its path only when both swap cells exist on the board; otherwise
                // it keeps its template's placement.
                if (created.GetComponent<AnimateMoveToPoint>() is { } move && CellPosition(swap.swapTile1) is { } origin && CellPosition(swap.swapTile2) is { } target)
                    move.SetPositions(origin, target, swap.originOffset, swap.targetOffset);
                // Recorded whether or not it was given a path, so the hand is cleaned up with the
                // step.
                _additionalGameObjects.Add(created);
            }
        }
        GameObject? bubble = null;
        if (step.additionalGraphicPrefabScaled is { } graphic)
        {
            bubble = World.Templates.Instantiate(graphic, additionalGraphicsContainer, scope);
            // Keeps the graphic's local placement, so its template values count relative to the
            // container.
            bubble.SetParent(additionalGraphicsContainer, worldPositionStays: false);
        }
        if (step.additionalMaskPrefabScaled is { } mask && additionalMaskContainer is not null)
            World.Templates.Instantiate(mask, additionalMaskContainer, scope);
        // Has to follow the mask creation above, since the shade's holes are read from those
        // containers.
        _shade.Refresh();
        // Placed by the holes just made, before the frame is drawn.
        bubble?.GetComponent<TutorialStepGraphic>()?.Prepare();
    }

    public void ClearTutorial()
    {
        DestroyChildren(transparentMaskContainer);
        DestroyChildren(additionalGraphicsContainer);
        if (additionalMaskContainer is not null) DestroyChildren(additionalMaskContainer);
        foreach (var go in _additionalGameObjects)
        {
            // Hidden at once, because destruction waits for the end of the frame and an old hand
            // could otherwise show beside the new one.
            go.SetActive(false);
            World.Destroy(go);
        }
        _additionalGameObjects.Clear();
    }

    /// <summary>The see-through parts on the screen now: the cell masks and the extra mask.</summary>
    public IReadOnlyList<Rect> HoleRects()
    {
        // Asked for every frame by the shade: the list is kept and refilled.
        _holeRects.Clear();
        Collect(transparentMaskContainer, _holeRects);
        if (additionalMaskContainer is not null) Collect(additionalMaskContainer, _holeRects);
        return _holeRects;
    }

    /// <summary>
    /// One list serves every HoleRects call, so the list a caller got earlier changes on the next
    /// call. Copy the rects to keep them.
    /// </summary>
    private readonly List<Rect> _holeRects = new();

    /// <summary>Where the step points: the taught swap's cells (or the extra mask) together; none without either.</summary>
    public Rect? FocusRect()
    {
        Rect? focus = null;
        foreach (var (mask, taught) in CellMasks())
        {
            // Masks for match candidates and extra highlights are passed over, so the focus stays
            // on the swap even when many cells are lit.
            if (taught) focus = Union(focus, mask.Rect.ScreenRect);
        }
        if (focus is null && additionalMaskContainer is not null)
        {
            // A list of its own, so that this lookup does not overwrite one already handed out by
            // HoleRects.
            var extra = new List<Rect>();
            Collect(additionalMaskContainer, extra);
            foreach (var rect in extra) focus = Union(focus, rect);
        }
        return focus;
    }

    private static Rect Union(Rect? a, Rect b)
    {
        // With nothing gathered yet, the first rect is the result. After that the smallest box
        // around both is taken: (0, 0) sized 10 x 10 and (20, 5) sized 10 x 10 give (0, 0) sized
        // 30 x 15.
        if (a is not { } r) return b;
        var x = MathF.Min(r.X, b.X);
        var y = MathF.Min(r.Y, b.Y);
        return new Rect(x, y, MathF.Max(r.Right, b.Right) - x, MathF.Max(r.Bottom, b.Bottom) - y);
    }

    /// <summary>The cell masks of the shown step, with whether each is one of the taught swap's cells.</summary>
    public IEnumerable<(MaskPositionAdjuster Mask, bool Taught)> CellMasks()
    {
        // Runs lazily while the caller loops, so the masks must not be rebuilt in the middle of
        // that loop.
        foreach (var child in transparentMaskContainer.Children)
        {
            // The active check drops masks that were cleared this frame but are not yet destroyed.
            if (!child.ActiveInHierarchy || child.GetComponent<MaskPositionAdjuster>() is not { } mask) continue;
            yield return (mask, child.GetComponent<TutorialCellMask>()?.taught ?? false);
        }
    }

    // ---- authoring preview --------------------------------------------------------------------

    /// <summary>Shows the step's masks, graphic and mask on a preview grid of <see cref="col"/> x <see cref="row"/> cells, without a board or a hand.</summary>
    public void SimulateTutorialData()
    {
        if (tutorialData is null) return;
        ClearTutorial();
        canvas.Enabled = true;
        if (tutorialData is SwapTutorialData swap)
        {
            var cells = new List<Vector2>();
            // The preview treats all cells alike: none is marked as taught, so FocusRect can only
            // fall back on the extra mask here.
            if (swap.useSwap) cells.AddRange([swap.swapTile1, swap.swapTile2]);
            cells.AddRange(swap.matchCandidates);
            cells.AddRange(swap.additionalHighlight);
            foreach (var cell in cells)
            {
                var go = World.Templates.Instantiate(transparentMaskPrefab, transparentMaskContainer);
                go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
                // The position comes from the authoring grid, and the mask keeps its template's
                // scale because there is no board to measure.
                go.GetComponent<MaskPositionAdjuster>()?.SetWorldPos(GetSpawnPos(cell));
            }
        }
        if (tutorialData.additionalGraphicPrefabScaled is { } graphic) World.Templates.Instantiate(graphic, additionalGraphicsContainer);
        if (tutorialData.additionalMaskPrefabScaled is { } mask && additionalMaskContainer is not null) World.Templates.Instantiate(mask, additionalMaskContainer);
    }

    public void ClearSimulation() => ClearTutorial();

    /// <summary>The preview position of a cell on the authoring grid.</summary>
    public Vector2 GetSpawnPos(Vector2 tile)
        => new(tile.X * gridGap.X + (centerGridPos.X - gridGap.X * (col - 1) / 2f),
            centerGridPos.Y + MathF.Abs(gridGap.Y * (row - 1) / 2f) + tile.Y * gridGap.Y);

    // ---- parts --------------------------------------------------------------------------------

    private void AddMask(Vector2 cell, Context? scope, bool taught)
    {
        // A cell that has no grid on the board, or a missing board, gets no mask at all, so no
        // hole opens at a wrong place.
        if (CellPosition(cell) is not { } position) return;
        var go = World.Templates.Instantiate(transparentMaskPrefab, transparentMaskContainer, scope);
        go.SetParent(transparentMaskContainer, worldPositionStays: false);
        if (go.GetComponent<TutorialCellMask>() is { } look) look.taught = taught;
        if (go.GetComponent<MaskPositionAdjuster>() is not { } adjuster) return;
        adjuster.SetWorldPos(new Vector2(position.X, position.Y));
        // Masks are scaled to the board's cell spacing, so holes fit whatever size the board is
        // laid out at.
        var gap = board?.Columns.Count > 0 ? CellSize() : Vector2.One;
        adjuster.SetWorldScale(gap.X, gap.Y);
    }

    private Vector2 CellSize()
    {
        if (board is null || board.Column == 0) return Vector2.One;
        if (board.Column > 1)
        {
            // Measures the distance between the first cells of columns 0 and 1 and uses it for
            // both axes, so cells are taken as square: x positions 1.5 and 2.4 give 0.9 x 0.9.
            var a = board[0][0].Transform.Position;
            var b = board[1][0].Transform.Position;
            var w = MathF.Abs(b.X - a.X);
            // A zero distance falls through to one unit, as a single column does, so a mask is
            // never scaled to nothing.
            if (w > 0f) return new Vector2(w, w);
        }
        return Vector2.One;
    }

    private Vector3? CellPosition(Vector2 cell)
    {
        // Step data holds cells as vectors; this turns them into the column and row that the board
        // is indexed by.
        var (column, rowIndex) = SwapTutorialData.Cell(cell);
        return board?.GetGrid(column, rowIndex) is { } grid ? grid.Transform.Position : null;
    }

    private static void Collect(GameObject container, List<Rect> list)
    {
        foreach (var child in container.Children)
        {
            // Children being removed stay in the container until the frame ends, so they are
            // filtered out here to keep old holes from showing.
            if (child.IsDestroyed || !child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } rect) continue;
            var screen = rect.ScreenRect;
            // Empty rects would add holes without area and could stretch the union in FocusRect
            // towards a stray point.
            if (screen.Width > 0f && screen.Height > 0f) list.Add(screen);
        }
    }

    private void DestroyChildren(GameObject container)
    {
        // Loops over a copy, so changes to the container's children during the loop cannot disturb
        // it.
        foreach (var child in container.Children.ToArray())
        {
            // Gone from the holes at once; the object itself goes at the end of the frame.
            child.SetActive(false);
            World.Destroy(child);
        }
    }
}
