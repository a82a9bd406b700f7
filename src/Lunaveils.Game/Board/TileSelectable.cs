using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board.View;

namespace Orvani.Lunaveils.Board;

/// <summary>A tile's selection state: whether it may be picked now and whether it is picked.</summary>
public sealed class TileSelectable : Component
{
    [Inject] public BookKeepingMatchThreeData bookKeepingMatchThreeData = null!;

    public bool selectable { get; private set; } = true;

    public bool selected
    {
        get => _selected;
        private set
        {
            if (_selected == value) return;
            _selected = value;
            // The framed picture shows the pick.
            GetComponentInChildren<TileFrameAnimator>(true)?.SetSelected(value);
        }
    }

    private bool _selected;

    public void SetSelectable(bool value)
    {
        selectable = value;
        if (!value) selected = false;
    }

    /// <summary>
    /// False when the tile may not be picked now: unless forced, a tile that is not selectable takes the pick only from an
    /// armed tool once the level's tutorial has ended (tools strike obstacles that refuse a swap).
    /// </summary>
    public bool Select(bool force)
    {
        if (!selectable && !force && !(bookKeepingMatchThreeData.onInGameBooster && bookKeepingMatchThreeData.tutorialEnd)) return false;
        selected = true;
        return true;
    }

    public void Deselect(bool force) => selected = false;

    public void SetSelected(bool value, bool force)
    {
        if (value) Select(force);
        else Deselect(force);
    }
}
