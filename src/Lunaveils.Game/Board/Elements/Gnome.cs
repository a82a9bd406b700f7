using System.Collections;
using System.Numerics;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board.View;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>
/// A goal object buried under the covers of a rectangle of cells: once none of its cells holds a destroyable grid
/// decoration it is freed, flies to its goal and leaves the board.
/// </summary>
public class Gnome : SpecialEntity, IImportantGrid
{
    [Inject] public MatchThreeBoard _board = null!;
    [Inject] public BoardPool _boardPool = null!;
    [Inject] public SignalBus signals = null!;
    [Inject] public IRandom random = null!;
    [Inject] public IGoalObjectPool goalObjectPool = null!;

    /// <summary>Seconds of the freed gnome's leap before it is gone.</summary>
    public const float FreedSeconds = 0.6f;

    private IDisposable? _gridSubscription;

    /// <summary>The covered cells that still hold a destroyable grid decoration.</summary>
    public List<GridTile>? grids { get; private set; }

    public bool isFreed { get; private set; }

    /// <summary>Raised when the gnome is freed, before its object goes.</summary>
    public event Action<Gnome>? Freed;

    public GnomeEntityData? GnomeEntityData => entityBehaviourData as GnomeEntityData;

    public override void SetEntityData(EntityBehaviourData data)
    {
        base.SetEntityData(data);
        // Drawn at the rectangle's own proportions: a square cache would stretch the figure.
        if (GetComponent<SpriteRenderer>() is { } renderer && data.Sprite is { } look)
        {
            var cache = new Vector2(96 * Math.Max(1, data.width), 96 * Math.Max(1, data.height));
            renderer.Sprite = Sprite.FromPainter(look.key, Vector2.One, (b, dest, tint) => BoardArt.Paint(b, dest, tint, look), cache);
        }
        for (var c = data.col; c < data.col + data.width; c++)
        {
            for (var r = data.row; r < data.row + data.height; r++) AddGrid(_board.GetGrid(c, r));
        }
    }

    protected override void Start() => _gridSubscription = signals.Subscribe<GridSignal>(s => RemoveGrid(s.grid));

    public int GetGridCount() => entityBehaviourData.width * entityBehaviourData.height;

    public void AddGrid(GridTile? cell)
    {
        if (cell is null || !cell.HasDestroyableGridDecoration()) return;
        grids ??= new List<GridTile>();
        if (!grids.Contains(cell)) grids.Add(cell);
    }

    public void RemoveGrid(GridTile? cell)
    {
        if (cell is null || cell.HasDestroyableGridDecoration() || grids is null || !grids.Remove(cell)) return;
        if (grids.Count > 0) return;
        isFreed = true;
        _gridSubscription?.Dispose();
        _gridSubscription = null;
        if (entityBehaviourData.entityData is { } asset)
        {
            goalObjectPool?.Respawn(Transform.Position, asset, entityBehaviourData.Sprite);
            signals.Fire(new GoalObjectSignal(asset));
            _board.EmitGoal(entityBehaviourData.col, entityBehaviourData.row);
        }
        Freed?.Invoke(this);
        StartSequence(FlyAway());
    }

    /// <summary>Springs out of the ground, rises and shrinks away.</summary>
    private IEnumerator FlyAway()
    {
        var start = Transform.Position;
        var scale = Transform.LocalScale;
        var t = 0f;
        while (t < 1f)
        {
            t = MathF.Min(1f, t + Time.DeltaTime / FreedSeconds);
            var lift = MathF.Sin(t * MathF.PI * 0.5f) * 1.2f;
            Transform.Position = start + new Vector3(0f, lift, 0f);
            var s = t < 0.3f ? 1f + t : 1.3f * (1f - (t - 0.3f) / 0.7f);
            Transform.LocalScale = scale * MathF.Max(0f, s);
            yield return null;
        }
        World.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        _gridSubscription?.Dispose();
        _boardPool.RemoveSpecialTile(this);
    }

    public bool IsInGoal(IReadOnlyList<GoalProgress> goalProgresses)
    {
        for (var g = 0; g < goalProgresses.Count; g++)
        {
            var goal = goalProgresses[g];
            if (ReferenceEquals(goal.goal.dataTarget, entityBehaviourData.entityData)) return true;
        }
        return false;
    }

    public GridTile? GetImportantTargetGrid(IReadOnlyList<GridTile>? excludedGrids)
        => grids is { Count: > 0 } cells ? cells[random.Next(cells.Count)] : null;
}

/// <summary>The goal record of a gnome's placement.</summary>
[Kept]
public sealed class GnomeData : IGoalObject
{
    public int rowPos { get; private set; }
    public int colPos { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }

    public GoalType goalType
    {
        get => GoalType.GNOME;
        set { }
    }

    public void SetGnomePosition(int col, int row)
    {
        colPos = col;
        rowPos = row;
    }

    public void SetGnomeSize(int w, int h)
    {
        width = w;
        height = h;
    }
}
