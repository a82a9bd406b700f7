using Orvani.Lunaveils.Data;
using R3;

namespace Orvani.Lunaveils.LiveOps;

/// <summary>
/// One lives pool that a feature registers with <see cref="LifeSystem"/> under its own id (a challenge's tries,
/// a rewarded-ad watch budget). The value and last-changed time belong to the feature; the lives system changes
/// them only through the three save actions, so the feature decides where they are kept.
/// </summary>
public sealed class LifeModel
{
    public LifeModel(ObscuredIntReactiveProperty currentLife, ObscuredDoubleReactiveProperty lifeLastChanged)
    {
        this.currentLife = currentLife;
        this.lifeLastChanged = lifeLastChanged;
    }

    /// <summary>The pool's countdown runs; set by the lives system.</summary>
    public bool isCountdown { get; internal set; }

    public ObscuredIntReactiveProperty currentLife { get; }

    /// <summary>Unix seconds (UTC) from which the running refresh period counts.</summary>
    public ObscuredDoubleReactiveProperty lifeLastChanged { get; }

    /// <summary>The pool's countdown text; registration gives the pool a new one.</summary>
    public ReactiveProperty<string> timeUntilRegenString { get; internal set; } = new("");

    public string lifeFullStringKey { get; private set; } = LifeSystem.LIFE_FULL_KEY;

    public int lifeAmountMax { get; private set; }
    public int lifeRefreshSeconds { get; private set; }
    public int lifePerRefresh { get; private set; }

    /// <summary>The pool regenerates only while its value is at or below this.</summary>
    public int lifeRegenThreshold { get; private set; }

    /// <summary>Coin price of a refill.</summary>
    public int lifeReplenishCost { get; private set; }

    /// <summary>(pool id, value): sets the pool's value.</summary>
    public Action<string, int>? setLifeAction { get; private set; }

    /// <summary>(pool id, delta): adds to the pool's value.</summary>
    public Action<string, int>? addLifeAction { get; private set; }

    /// <summary>(pool id, Unix seconds): sets the pool's last-changed time.</summary>
    public Action<string, double>? saveLifeLastChangedAction { get; private set; }

    public LifeModel WithConstant(int amountMax, int refreshSeconds, int perRefresh, int regenThreshold, int replenishCost)
    {
        lifeAmountMax = amountMax;
        lifeRefreshSeconds = refreshSeconds;
        lifePerRefresh = perRefresh;
        lifeRegenThreshold = regenThreshold;
        lifeReplenishCost = replenishCost;
        return this;
    }

    public LifeModel WithSaveAction(Action<string, int>? setLife, Action<string, int>? addLife, Action<string, double>? saveLifeLastChanged)
    {
        setLifeAction = setLife;
        addLifeAction = addLife;
        saveLifeLastChangedAction = saveLifeLastChanged;
        return this;
    }

    public LifeModel WithLifeFullString(string key)
    {
        lifeFullStringKey = key;
        return this;
    }

    // The lives system's own bookkeeping for this pool while it is registered.
    internal LifeSystem.CountdownLoop Loop { get; } = new();
    internal IDisposable? ValueWatch { get; set; }
}
