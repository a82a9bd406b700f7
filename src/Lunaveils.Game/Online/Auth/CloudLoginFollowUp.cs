using Lunaveils.Engine.DI;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Reactive;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// What follows a log-in that did not come as the start-up's own. A log-in tried again after the back-end was away
/// (or brought by the sign-in a linked player was asked for) gives the services that wait on it the turn the
/// start-up would have given them: the version record (or the migration), the friends, the social data and the
/// friends' scores, then the newest save when an upload was dropped while not logged in, then the daily reward and
/// the daily deal; the splash menu then checks the cloud save as it does on entering. A log-in that took the place
/// of a stored account that could not be resumed (late or not) is told to the player once, and a new anonymous
/// account gets the local save.
/// </summary>
public sealed class CloudLoginFollowUp(CotcLoginEvents events, ICloudSaveService cloudSaveService, ISocialService socialService,
    DailyRewardService dailyRewardService, DailyDealService dailyDealService, PlayerDataEventListener playerDataEventListener,
    ILocalNotificationPlugin notifications, LocalizationWrapper texts, MainThreadDispatcher dispatcher, ILogger log) : IInitializable, IDisposable
{
    /// <summary>The banner's id among the device's notifications.</summary>
    public const int AccountNoticeId = 420;

    public const string ReplacedTerm = "Online/account/replaced";
    public const string RelinkedTerm = "Online/account/relinked";

    /// <summary>Raised once the services have had their turn after a log-in that was tried again.</summary>
    public event Action? LateLogInServed;

    public void Initialize()
    {
        events.OnLoggedInAfterRetry += HandleLoggedInAfterRetry;
        events.OnAccountReplaced += HandleAccountReplaced;
    }

    public void Dispose()
    {
        events.OnLoggedInAfterRetry -= HandleLoggedInAfterRetry;
        events.OnAccountReplaced -= HandleAccountReplaced;
    }

    // On the next frame: every listener of the log-in has its gamer then, and the front its user id.
    private void HandleLoggedInAfterRetry(Gamer gamer) => dispatcher.Post(ServeLateLogIn);

    private void HandleAccountReplaced(Gamer gamer, bool relinked)
    {
        notifications.Schedule(new LocalNotificationRequest(AccountNoticeId, 0, ZORConstants.PRODUCT_NAME,
            texts.GetTranslation(relinked ? RelinkedTerm : ReplacedTerm), LocalNotificationService.DefaultColour));
        // A linked account keeps its own cloud save, which the cloud-save check weighs against the local one.
        if (!relinked) dispatcher.Post(playerDataEventListener.SaveToCloud);
    }

    private void ServeLateLogIn()
    {
        log.Info("[Cloud] Logged in after the start-up: the online services have their turn");
        cloudSaveService.IsAccountNeedingDataMigration()
            .Bind(needsMigration => needsMigration ? cloudSaveService.MigrateCloudData() : cloudSaveService.SaveLoginVersionData())
            .Bind(_ => socialService.FetchFriendData())
            .Bind(_ => socialService.FetchPlayerSocialData())
            .Bind(_ => socialService.FetchFriendScores())
            // After the version record, which an upload in flight would have refused; answered before the splash's
            // cloud-save check, which then sees a conflict the upload found.
            .SubscribeOnce(_ => playerDataEventListener.UploadDroppedWhileLoggedOut(ServeDaily), error =>
            {
                // As at start-up, a failed log-in check leaves out what follows it; the player's save still goes.
                log.Warning("[Cloud] The log-in check after a late log-in failed: " + error.Message);
                playerDataEventListener.UploadDroppedWhileLoggedOut();
            });
    }

    // Each logs its own failure; the deal has its turn whatever the reward's answer was.
    private void ServeDaily()
        => dailyRewardService.ClaimDailyRewardStream().Catch<Unit, Exception>(static _ => Observable.Return(Unit.Default))
            .Bind(_ => dailyDealService.GetDailyDealStream().Catch<Unit, Exception>(static _ => Observable.Return(Unit.Default)))
            .SubscribeOnce(_ => LateLogInServed?.Invoke(), _ => LateLogInServed?.Invoke());
}
