/*
 * Registers the application-wide signal types with a dependency-injection binder, from one list
 * that also serves as a readable catalogue of those types. Each list entry pairs a signal's type
 * with a delegate that declares that same type on whatever binder it is given. Installing walks
 * the list and runs the delegates, while the public type list is built once, at static
 * initialisation, from the type halves alone and needs no binder. Because both views come from the
 * same list in the same order, they cannot drift apart.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.App;

/// <summary>Declares the application-wide signals in the project container.</summary>
public sealed class GlobalSignalsInstaller : Installer
{
    /// <summary>Every signal this installer declares, in declaration order.</summary>
    public static IReadOnlyList<Type> SignalTypes { get; } = Declarations().Select(d => d.Type).ToArray();

    /// <summary>
    /// Hands over to the static method, so running the installer and calling that method directly
    /// declare the same signals.
    /// </summary>
    public override void InstallBindings(Binder binder) => DeclareSignals(binder);

    /// <summary>
    /// Needs no installer instance, only a binder. It keeps no record of earlier calls, so a second
    /// call on the same binder runs every declaration again.
    /// </summary>
    public static void DeclareSignals(Binder binder)
    {
        // The type half is dropped because each delegate already has its type built in. If one
        // declaration throws, the loop ends there, with the earlier signals declared and the later
        // ones not.
        foreach (var (_, declare) in Declarations()) declare(binder);
    }

    /// <summary>
    /// A lazy iterator: each caller gets a fresh pass from the first entry, and no binder is
    /// touched until a caller invokes a delegate.
    /// </summary>
    private static IEnumerable<(Type Type, Action<Binder> Declare)> Declarations()
    {
        // Position here sets both orders: this entry is index 0 of SignalTypes and the first
        // declared. A new signal needs just one line in this list to reach both. Nothing filters
        // duplicates, so a type listed twice would appear twice and be declared twice.
        yield return Of<GlobalSignal.CoinGetSignal>();
        yield return Of<GlobalSignal.CoinUseSignal>();
        yield return Of<GlobalSignal.BoosterGetSignal>();
        yield return Of<GlobalSignal.BoosterBoughtSignal>();
        yield return Of<GlobalSignal.InGameBoosterBoughtSignal>();
        yield return Of<GlobalSignal.InGameBoosterUsedSignal>();
        yield return Of<GlobalSignal.InGameBoosterActivatedSignal>();
        yield return Of<GlobalSignal.TutorialStartSignal>();
        yield return Of<GlobalSignal.TutorialFinishedSignal>();
        yield return Of<GlobalSignal.IncentAdsShowSignal>();
        yield return Of<GlobalSignal.ForceAdsShowSignal>();
        yield return Of<GlobalSignal.QuestFinishedSignal>();
        yield return Of<GlobalSignal.QuestFinishedPendingSignal>();
        yield return Of<GlobalSignal.IntroCutsceneBeginSignal>();
        yield return Of<GlobalSignal.IntroCutsceneFinishedSignal>();
        yield return Of<GlobalSignal.RefillLiveSignal>();
        yield return Of<GlobalSignal.IAPWindowOpenedSignal>();
        yield return Of<GlobalSignal.IAPOfferSignal>();
        yield return Of<GlobalSignal.EncounterIAPSignal>();
        yield return Of<IAPSuccessSignal>();
        yield return Of<GlobalSignal.ClickLogSignal>();
        yield return Of<GlobalSignal.OnApplicationFocusSignal>();
        yield return Of<GlobalSignal.OnApplicationPauseSignal>();
        yield return Of<GlobalSignal.OnApplicationQuitSignal>();
        yield return Of<GlobalSignal.GetRewardSignal>();
        yield return Of<GlobalSignal.ClaimAnnouncementRewardSignal>();
        yield return Of<GlobalSignal.AnnouncementStartSignal>();
        yield return Of<GlobalSignal.AnnouncementClickedSignal>();
        yield return Of<GlobalSignal.PlayerPlayMatchThreeSignal>();
        yield return Of<GlobalSignal.InitialReloadSingal>();
        yield return Of<GlobalSignal.InitialLoadingStartSignal>();
        yield return Of<GlobalSignal.InitialLoadingFinishSignal>();
        yield return Of<GlobalSignal.SplashPlayButtonClickedSignal>();
        yield return Of<GlobalSignal.FirstDialogueStartSignal>();
        yield return Of<GlobalSignal.LevelCheckStartSignal>();
        yield return Of<GlobalSignal.LevelCheckResultSignal>();
        yield return Of<GlobalSignal.LevelUpdateResultSignal>();
        yield return Of<GlobalSignal.LevelUpdateRetrySignal>();
        yield return Of<GlobalSignal.LevelUpdateConditionSignal>();
        yield return Of<GlobalSignal.ConfigCheckResultSignal>();
        yield return Of<GlobalSignal.MaxLevelReachedSignal>();
        yield return Of<GlobalSignal.PlayOnRewardedAdsOfferedSignal>();
        yield return Of<GlobalSignal.SaveLoadFailSignal>();
        yield return Of<GlobalSignal.SaveLoadProgressSignal>();
        yield return Of<GlobalSignal.SaveLoadFinishSignal>();
        yield return Of<GlobalSignal.SaveDataCorruptSignal>();
        yield return Of<GlobalSignal.LoginFacebookSignal>();
        yield return Of<PeriodicChallengeSignal.LifeChangedSignal>();
        yield return Of<PeriodicChallengeSignal.LevelChangedSignal>();
        yield return Of<PeriodicChallengeSignal.PeriodicChallengeClaimRewardSignal>();
        yield return Of<PeriodicChallengeSignal.PeriodicChallengeFinishedSignal>();
        yield return Of<PeriodicChallengeSignal.PeriodicLevelCheckSignal>();
        yield return Of<PeriodicChallengeSignal.PeriodicLevelCheckResultSignal>();
        yield return Of<PeriodicChallengeSignal.PeriodicLevelUpdateConditionSignal>();
        yield return Of<EnvironmentSignal.ChangeDecorationSignal>();
        yield return Of<MatchThreeSignal.EndPlaySignal>();
        yield return Of<GlobalSignal.BoosterRewardedAdsSelectedSignal>();
        yield return Of<GlobalSignal.BoosterRewardedAdsWatchSuccessfulSignal>();
        yield return Of<GlobalSignal.ClaimDailyRewardSignal>();
        yield return Of<GlobalSignal.PurchaseDailyDealSignal>();
        yield return Of<GlobalSignal.SendSocialEventSignal>();
        yield return Of<GlobalSignal.ReceiveSocialEventSignal>();
        yield return Of<GlobalSignal.ClaimLifeSignal>();
    }

    /// <summary>
    /// One type argument feeds both halves, so the listed type always matches the declared one. The
    /// lambda captures nothing and receives its binder only when invoked.
    /// </summary>
    private static (Type, Action<Binder>) Of<T>() => (typeof(T), static b => b.DeclareSignal<T>());
}
