using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// The one writer of <see cref="PlayerBoosterData"/>. A kind outside RAINBOW to SHOVEL_AREA (NONE or any other
/// number) reads 0 or false and writes nothing; the signal rules still apply to it. Amounts are not bounded.
/// </summary>
public sealed class PlayerBoosterDataMutator(PlayerBoosterData playerBoosterData, SignalBus signals)
{
    public bool IsBoosterUnlock(BoosterType boosterType) => playerBoosterData.GetUnlockProperty(boosterType)?.Value ?? false;

    public void SetBoosterUnlock(BoosterType boosterType, bool value)
    {
        var flag = playerBoosterData.GetUnlockProperty(boosterType);
        if (flag is not null) flag.Value = value;
    }

    /// <summary>Player amount plus system amount.</summary>
    public int GetBoosterAmount(BoosterType boosterType)
        => GetBoosterAmount(boosterType, PlayerBoosterSource.PLAYER) + GetBoosterAmount(boosterType, PlayerBoosterSource.SYSTEM);

    public int GetBoosterAmount(BoosterType boosterType, PlayerBoosterSource source)
        => playerBoosterData.GetAmountProperty(boosterType, source)?.Value ?? 0;

    /// <summary>Sets the source's amount; with <paramref name="fireSignal"/> fires <see cref="GlobalSignal.BoosterGetSignal"/> even when nothing changed.</summary>
    public void SetBoosterAmount(BoosterType boosterType, int value, PlayerBoosterSource source, bool fireSignal)
    {
        var amount = playerBoosterData.GetAmountProperty(boosterType, source);
        if (amount is not null) amount.Value = value;
        if (fireSignal) signals.Fire(new GlobalSignal.BoosterGetSignal(boosterType, value));
    }

    /// <summary>
    /// Adds to the source's amount, first repairing a negative amount to 0 (which fires the signal with 0);
    /// a positive addition fires <see cref="GlobalSignal.BoosterGetSignal"/> with the added number.
    /// </summary>
    public void AddBoosterAmount(BoosterType boosterType, int value, PlayerBoosterSource source)
    {
        if (GetBoosterAmount(boosterType, source) < 0) SetBoosterAmount(boosterType, 0, source, true);
        var amount = playerBoosterData.GetAmountProperty(boosterType, source);
        if (amount is not null) amount.Value += value;
        if (value > 0) signals.Fire(new GlobalSignal.BoosterGetSignal(boosterType, value));
    }

    /// <summary>
    /// Spends granted boosters first: as much as the system amount holds, the rest from the player's amount.
    /// Nothing checks that the stock suffices; no signal fires.
    /// </summary>
    public void UseBoosterAmount(BoosterType boosterType, int value)
    {
        var system = GetBoosterAmount(boosterType, PlayerBoosterSource.SYSTEM);
        // Taking the whole spend off a smaller granted amount would make a spend of the player's own boosters free.
        var fromSystem = system > 0 ? Math.Min(system, value) : 0;
        if (fromSystem != 0) UseBoosterAmount(boosterType, fromSystem, PlayerBoosterSource.SYSTEM);
        if (value - fromSystem != 0) UseBoosterAmount(boosterType, value - fromSystem, PlayerBoosterSource.PLAYER);
    }

    /// <summary>Takes <paramref name="value"/> off the source's amount (no lower bound); no signal.</summary>
    public void UseBoosterAmount(BoosterType boosterType, int value, PlayerBoosterSource source)
    {
        var amount = playerBoosterData.GetAmountProperty(boosterType, source);
        if (amount is not null) amount.Value -= value;
    }
}
