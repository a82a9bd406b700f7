/*
 * Keeps a tile's stripe direction and shows it by enabling the matching one of two staff
 * renderers. Init resets the tile's own record and hands it to SetTileEntityData, which fills in a
 * missing colour, takes over the record's direction and ends in Refresh; the methods that turn the
 * stripe later end there too, so the picture follows the field. StripeBombController reads
 * stripeDirection when the blast starts and stripeAreaGrid for the centre of a sweep, while
 * StripeBombRadius calls ReverseDirection just before it despawns a stripe it crosses.
 */
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.Randomness;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Specials;

/// <summary>The wizard: a special with a direction, shown by one of its two staffs, whose explosion sweeps its row or column.</summary>
public sealed class StripeExplosiveTile : ExplosiveTile
{
    public const string H_STAFF = "H Staff";
    public const string V_STAFF = "V Staff";

    [Inject] public MatchThreeSpecialSetting _specialSetting = null!;
    [Inject] public IRandom random = null!;

    /// <summary>The centre of a sweep with an area special, set by the combination; none otherwise.</summary>
    public GridTile? stripeAreaGrid { get; private set; }

    public SpriteRenderer? hStaffSpriteRenderer { get; private set; }
    public SpriteRenderer? vStaffSpriteRenderer { get; private set; }

    /// <summary>
    /// Setting this directly leaves the staffs as they were until Refresh runs.
    /// </summary>
    public StripeDirection stripeDirection { get; set; }

    protected override void Awake()
    {
        base.Awake();
        // A staff missing from the object leaves its renderer null, and the drawing code then
        // skips it.
        hStaffSpriteRenderer = GameObject.FindDescendant(H_STAFF)?.GetComponent<SpriteRenderer>();
        vStaffSpriteRenderer = GameObject.FindDescendant(V_STAFF)?.GetComponent<SpriteRenderer>();
    }

    protected override void MakeFirstRecord() => _ownStripeRecord ??= new StripeExplosiveEntityData();

    private StripeExplosiveEntityData? _ownStripeRecord;

    public override Tile Init(TileData kind)
    {
        InitBool();
        // The tile's own record is reset instead of replaced, also after a life on one placed from the level file (never touched).
        var record = _ownStripeRecord;
        if (record is null) record = _ownStripeRecord = new StripeExplosiveEntityData(kind);
        else
        {
            // The old placement is cleared before the new kind is written, so nothing of the
            // previous life reaches SetTileEntityData below.
            record.ResetPlacement();
            record.Init(kind);
        }
        SetTileEntityData(record, false);
        SpawnExplosiveIdleEffect();
        isExploded = false;
        // Cleared so that a reused tile does not sweep around the cell of an earlier combination;
        // with null the controller falls back to the blast's target cell.
        stripeAreaGrid = null;
        analytics_bombSource = Contracts.AnalyticsConst.BombSource.BOARD_INITIAL;
        explosionComboSuggester?.Init();
        return this;
    }

    public override void SetTileEntityData(TileEntityData record, bool spriteOnly)
    {
        // With spriteOnly the record, colour and direction stay as they are and the tile is just
        // redrawn.
        if (!spriteOnly)
        {
            SetEntityData(record);
            // The random colour is stored in the record itself, so setting the same record again
            // keeps it.
            if (record is ExplosiveTileEntityData { tileColor: null } special) special.tileColor = RandomColour();
            immortal = ExplosiveData?.immortal ?? false;
            // A record of another type carries no direction, so the tile keeps its current one.
            if (record is StripeExplosiveEntityData stripe) stripeDirection = stripe.stripeDirection;
            WriteCells();
        }
        SpawnExplosiveIdleEffect();
        Refresh();
    }

    /// <summary>The colour, then the staff of the current direction.</summary>
    public void Refresh()
    {
        RefreshColorTile();
        var sprites = specialSprites;
        if (hStaffSpriteRenderer is { } h)
        {
            // A sprite already on the renderer is kept; the shared one fills an empty renderer.
            h.Sprite ??= sprites?.Get(SpecialSprites.HorizontalStaff);
            h.Enabled = stripeDirection == StripeDirection.HORIZONTAL;
        }
        if (vStaffSpriteRenderer is { } v)
        {
            v.Sprite ??= sprites?.Get(SpecialSprites.VerticalStaff);
            v.Enabled = stripeDirection == StripeDirection.VERTICAL;
        }
    }

    public void SetDirection(StripeDirection direction)
    {
        stripeDirection = direction;
        Refresh();
    }

    /// <summary>A horizontal match makes a vertical stripe and a vertical match a horizontal one; the stripe takes the record's colour.</summary>
    public void SetDirection(SmartBomb? smartBomb)
    {
        if (smartBomb is null) return;
        // The chosen tile's data decides the colour, and the record's tileColor serves when there
        // is no such tile or data.
        SetColorTile(smartBomb.chosenTile?.tileData ?? smartBomb.tileColor);
        stripeDirection = smartBomb.matchDirection switch
        {
            MatchDirection.VERTICAL => StripeDirection.HORIZONTAL,
            MatchDirection.HORIZONTAL => StripeDirection.VERTICAL,
            _ => stripeDirection,
        };
        Refresh();
    }

    protected override void TakeMatchDirection(SmartBomb? smartBomb) => SetDirection(smartBomb);

    public void ReRandomDirection()
    {
        // Both ends count, so 1 to 50 gives VERTICAL and 51 to 100 HORIZONTAL, an even chance.
        stripeDirection = random.NextInclusive(1, 100) <= 50 ? StripeDirection.VERTICAL : StripeDirection.HORIZONTAL;
        Refresh();
    }

    /// <summary>Turns the stripe across a line of <paramref name="direction"/>.</summary>
    public void ReverseDirection(StripeDirection direction)
    {
        // The result depends on the crossing line and not on the tile's own direction: a
        // projectile flying along a row passes HORIZONTAL, and the stripe becomes VERTICAL and
        // fires along its column.
        stripeDirection = direction == StripeDirection.VERTICAL ? StripeDirection.HORIZONTAL : StripeDirection.VERTICAL;
        Refresh();
    }

    public void SetStripeAreaGrid(GridTile? cell) => stripeAreaGrid = cell;

    /// <summary>A stripe always goes off from its own cell.</summary>
    public override void Explode(TileEntityData? despawner, Tile? swapPair, GridTile? targetGrid) => base.Explode(despawner, swapPair, null);

    public override void RefreshDecoration()
    {
        base.RefreshDecoration();
        if (!HasDecoration) return;
        for (var i = tileDecorations.Count - 1; i >= 0; i--)
        {
            // One hiding decoration is enough to turn both staffs off; returning here skips the
            // Refresh below, which would enable one again.
            if (tileDecorations[i].tileDecorationData is not { hideTile: true }) continue;
            if (hStaffSpriteRenderer is not null) hStaffSpriteRenderer.Enabled = false;
            if (vStaffSpriteRenderer is not null) vStaffSpriteRenderer.Enabled = false;
            return;
        }
        Refresh();
    }

    public override void ReadjustDecorationsSortingIndex()
    {
        // The staffs share the order of the frame, or of the tile when no frame is used, and
        // decorations go one above: with 10, staffs get 10 and decorations 11.
        var order = IsUseFrame && tileFrameAnimator is { } frames ? frames.GetSortingIndex() : GetSortingIndex();
        if (hStaffSpriteRenderer is not null) hStaffSpriteRenderer.SortingOrder = order;
        if (vStaffSpriteRenderer is not null) vStaffSpriteRenderer.SortingOrder = order;
        foreach (var decoration in tileDecorations) decoration.SetSortingLayer(order + 1);
    }
}
