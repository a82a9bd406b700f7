/*
 * Turns frame time, pointer presses and focus signals into increments of the player's session
 * count. Initialize subscribes to the focus signal, and Tick grows an idle timer that a press
 * clears. Both the idle path and the focus path end in CountSession, which restarts that timer.
 */
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Config;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Shop;

namespace Orvani.Lunaveils.Analytics;

/// <summary>
/// Counts play sessions into the saved session counter: a return to the application (not from an ad), and every
/// idle stretch of the configured threshold. The first focus report an instance receives never counts.
/// </summary>
public sealed class SessionManager(
    SignalBus signals,
    PlayerAnalyticsDataMutator playerAnalyticsDataMutator,
    GameConfigGetter gameConfigGetter,
    IAdsService adsService,
    World world) : IInitializable, ITickable, IDisposable
{
    private IDisposable? _focus;

    public float currTimer { get; private set; }

    public bool firstIn { get; private set; } = true;

    public bool IsPlayerNotIdle => world.Input.PointerPressedThisFrame;

    public bool IsPlayerIdleTimeExceedIdleThreshold
    {
        get
        {
            var threshold = gameConfigGetter.GameConfig_Analytics_GetPlayerIdleThreshold();
            // A threshold of zero or less turns idle counting off; without that test, 0 would
            // count a session on each frame without a press.
            return threshold > 0 && currTimer >= threshold;
        }
    }

    public void Initialize()
    {
        currTimer = 0;
        _focus = signals.Subscribe<GlobalSignal.OnApplicationFocusSignal>(OnApplicationFocus);
    }

    public void Tick()
    {
        currTimer += world.Time.DeltaTime;
        if (IsPlayerNotIdle)
        {
            currTimer = 0;
            return;
        }
        if (IsPlayerIdleTimeExceedIdleThreshold) CountSession();
    }

    private void OnApplicationFocus(GlobalSignal.OnApplicationFocusSignal signal)
    {
        if (firstIn)
        {
            // The first report is used up whether it says focus was gained or lost.
            firstIn = false;
            return;
        }
        if (signal.HasFocus && !IsAdsPlaying) CountSession();
    }

    private bool IsAdsPlaying => adsService.IsAdsPlaying;

    private void CountSession()
    {
        // Restarting here lets long idling count repeatedly: with a threshold of 300, about 900
        // idle seconds add 3.
        currTimer = 0;
        playerAnalyticsDataMutator.AddSessionCount(1);
    }

    public void Dispose()
    {
        _focus?.Dispose();
        _focus = null;
    }
}
