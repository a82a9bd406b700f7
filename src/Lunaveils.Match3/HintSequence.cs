namespace Lunaveils.Match3;

/// <summary>What the hint does this frame.</summary>
public enum HintAction
{
    /// <summary>Nothing yet: the idle time is counting, or a swap in play has not gone through or back.</summary>
    Wait = 0,

    /// <summary>The chain hint shows on its tile; the sequence ends.</summary>
    ShowTile = 1,

    /// <summary>The swap hint shows on both tiles; the sequence ends.</summary>
    ShowPair = 2,

    /// <summary>The pair went stale (a cascade or a tool moved its tiles): choose again and look next frame.</summary>
    ChooseAgain = 3,

    /// <summary>No pair is left to hint; the sequence ends.</summary>
    NoSwap = 4,

    /// <summary>The pair stays unshown (a tile is missing, or both are specials, whose own combo effect shows); the sequence ends.</summary>
    End = 5,
}

/// <summary>The hinted pair as the hint finds it at the moment it would show.</summary>
public enum HintPair
{
    None = 0,

    /// <summary>Both tiles alive and next to each other, not both specials.</summary>
    Showable = 1,

    /// <summary>Both tiles alive and next to each other, both specials.</summary>
    BothSpecials = 2,

    /// <summary>A tile has gone or the two no longer touch.</summary>
    Stale = 3,
}

/// <summary>
/// The hint's course once a hint is chosen: idle time counts only on the player's turn after the level tutorial,
/// until the interval has passed; a chain hint then shows; a swap hint waits until no swap is in play, is chosen again
/// while it is stale, and shows unless it would swap two specials.
/// </summary>
public sealed class HintSequence
{
    private int _phase = Ended;
    private const int Counting = 0;
    private const int Settling = 1;
    private const int Checking = 2;
    private const int Ended = 3;

    /// <summary>Idle seconds before the hint shows.</summary>
    public float Interval { get; set; } = 5f;

    public float Elapsed { get; private set; }

    public bool Running => _phase != Ended;

    /// <summary>A chosen hint starts counting from zero.</summary>
    public void Begin()
    {
        Elapsed = 0f;
        _phase = Counting;
    }

    public void Stop() => _phase = Ended;

    /// <summary>
    /// One frame: <paramref name="counts"/> whether the frame is idle time (the tutorial is over and it is the player's
    /// turn); <paramref name="settled"/> whether no swap is in play; <paramref name="pair"/> the swap hint's state
    /// (read only once it is due).
    /// </summary>
    public HintAction Next(float deltaTime, bool counts, bool chain, bool settled, HintPair pair)
    {
        switch (_phase)
        {
            case Counting:
                if (Elapsed < Interval)
                {
                    if (counts) Elapsed += deltaTime;
                    return HintAction.Wait;
                }
                if (chain) return Finish(HintAction.ShowTile);
                _phase = Settling;
                goto case Settling;
            case Settling:
                if (!settled) return HintAction.Wait;
                _phase = Checking;
                goto case Checking;
            case Checking:
                return pair switch
                {
                    HintPair.Stale => HintAction.ChooseAgain,
                    HintPair.None => Finish(HintAction.NoSwap),
                    HintPair.Showable => Finish(HintAction.ShowPair),
                    _ => Finish(HintAction.End),
                };
            default:
                return HintAction.End;
        }
    }

    private HintAction Finish(HintAction action)
    {
        _phase = Ended;
        return action;
    }
}
