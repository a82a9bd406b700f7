using R3;

namespace Orvani.Lunaveils.Contracts;

/// <summary>What the player data uses of the social service: the leaderboard score.</summary>
public interface ISocialService
{
    /// <summary>Saves the player's score; one unit on success (at once when not logged in with Facebook), a failure otherwise.</summary>
    Observable<Unit> SaveScore(int score);

    /// <summary>Fetches the player's friends; one value, at once when not logged in with Facebook.</summary>
    Observable<Unit> FetchFriendData() => Observable.Return(Unit.Default);

    /// <summary>Fetches the player's saved social data; one value, at once when not logged in with Facebook.</summary>
    Observable<Unit> FetchPlayerSocialData() => Observable.Return(Unit.Default);

    /// <summary>Fetches the friends' scores; one value, at once when not logged in with Facebook.</summary>
    Observable<Unit> FetchFriendScores() => Observable.Return(Unit.Default);
}

/// <summary>The social service of a client that is not logged in with Facebook: nothing is sent.</summary>
public sealed class OfflineSocialService : ISocialService
{
    public Observable<Unit> SaveScore(int score) => Observable.Return(Unit.Default);
}
