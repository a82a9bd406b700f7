using R3;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// Friends, their level scores and the lives requests between friends. Every operation is a stream that does its work
/// when subscribed, then emits one value and completes, or fails. Without a social-network link most of them complete
/// at once.
/// </summary>
public interface ISocialService
{
    /// <summary>Posts the player's level as a score; one unit on success (at once when not linked), a failure otherwise.</summary>
    Observable<Unit> SaveScore(int score);

    /// <summary>Fetches the player's friends that have an account; fails when the back-end call fails.</summary>
    Observable<Unit> FetchFriendData();

    /// <summary>Loads the saved social data; never fails (a failed load leaves the record as it was).</summary>
    Observable<Unit> FetchPlayerSocialData();

    /// <summary>Fetches the friends' last cleared levels; never fails.</summary>
    Observable<Unit> FetchFriendScores();

    /// <summary>Starts the friend-event loop once per run, then saves the social data; fails when the save fails.</summary>
    Observable<Unit> FetchNewRequests();

    /// <summary>Sends one event of the type ("life.ask" or "life.send") to each recipient, records it and saves.</summary>
    Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType);

    /// <summary>Clears the ask and send lists when the server day has turned since the last ask or send.</summary>
    Observable<Unit> RefreshSendEventListsIfDayChanged();

    /// <summary>Saves the social data under "SocialData" in the cloud; fails with the cloud-save service's message.</summary>
    Observable<Unit> SavePlayerSocialData();
}

/// <summary>The social service of a client that is never linked to a social network: nothing is sent.</summary>
[Kept]
public sealed class OfflineSocialService : ISocialService
{
    private static Observable<Unit> Done => Observable.Return(Unit.Default);

    public Observable<Unit> SaveScore(int score) => Done;
    public Observable<Unit> FetchFriendData() => Done;
    public Observable<Unit> FetchPlayerSocialData() => Done;
    public Observable<Unit> FetchFriendScores() => Done;
    public Observable<Unit> FetchNewRequests() => Done;
    public Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType) => Done;
    public Observable<Unit> RefreshSendEventListsIfDayChanged() => Done;
    public Observable<Unit> SavePlayerSocialData() => Done;
}
