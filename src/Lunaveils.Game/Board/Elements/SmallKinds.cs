using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile that stops the blasts of the specials its asset lists when they reach it.</summary>
public class BombBlockerTile : Tile
{
    public TileBombBlockerData? bombBlockerData => tileData as TileBombBlockerData;
}

/// <summary>A number on a tile that is added to the level's remaining moves or seconds each time the tile goes.</summary>
public sealed class RuleLimitManipulator : Component
{
    public const string NUMBER_CHILD = "Number";

    [Inject] public GameRule GameRule = null!;

    private NumberRenderer? _ruleNumberRenderer;
    private Tile? _listening;

    public RuleLimitManipulatorEntityData? enData { get; private set; }

    /// <summary>The board entity it belongs to; the tile on its own object when none is set.</summary>
    public EntityBehaviour? behaviour { get; set; }

    protected override void Awake() => _ruleNumberRenderer = GameObject.FindChild(NUMBER_CHILD)?.GetComponent<NumberRenderer>();

    protected override void Start()
    {
        behaviour ??= GetComponent<EntityBehaviour>();
        if (behaviour is null) return;
        AddListeners();
        Refresh();
    }

    // A pooled tile is set up again with another record when it is reused.
    protected override void LateUpdate()
    {
        if (behaviour is not null && !ReferenceEquals(behaviour.entityBehaviourData, enData)) Refresh();
    }

    /// <summary>Takes the record of the tile it sits on and shows its number.</summary>
    public void Refresh()
    {
        if (behaviour?.entityBehaviourData is not RuleLimitManipulatorEntityData record) return;
        enData = record;
        _ruleNumberRenderer?.RenderNumber(Math.Max(0, record.limitAdd));
        if (behaviour is Tile tile) _ruleNumberRenderer?.SetSortingOrder(tile.GetSortingIndex() + 1);
    }

    public void AddRuleLimit()
    {
        if (behaviour?.entityBehaviourData is RuleLimitManipulatorEntityData record) enData = record;
        if (GameRule is null || enData is null) return;
        GameRule.currentProgress += enData.limitAdd;
    }

    public void AddListeners()
    {
        if (behaviour is not Tile tile || _listening is not null) return;
        _listening = tile;
        tile.OnDespawnEvent += AddRuleLimit;
    }

    public void RemoveListeners()
    {
        if (_listening is null) return;
        _listening.OnDespawnEvent -= AddRuleLimit;
        _listening = null;
    }

    protected override void OnDestroy() => RemoveListeners();
}
