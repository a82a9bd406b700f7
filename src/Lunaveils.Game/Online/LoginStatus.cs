namespace Orvani.Lunaveils.Online;

/// <summary>What the start-up screens need to know of the player's log-in.</summary>
public interface ILoginStatus
{
    /// <summary>The player's account is linked to the social network.</summary>
    bool IsFacebookLoggedIn { get; }

    /// <summary>A social-network log-in can be started from the splash screen.</summary>
    bool CanLoginWithFacebook { get; }

    /// <summary>The cloud user id of the logged-in player; none offline.</summary>
    string? PrimaryUserId { get; }
}
