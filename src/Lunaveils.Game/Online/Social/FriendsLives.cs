using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>The two kinds of friend event that carry lives.</summary>
public static class LifeEventTypes
{
    public const string AskLife = CotcSocial.ZOR_SOCIAL_EVENT_ASK_LIFE;
    public const string SendLife = CotcSocial.ZOR_SOCIAL_EVENT_SEND_LIFE;
}

/// <summary>The modal ids the friends' lives windows open.</summary>
public static class FriendsLivesModals
{
    public const string NoConnection = "notif-no-connection";
    public const string EmptyInbox = "notif-empty-inbox";
    public const string LivesFull = "notif-ads-life-full";
}

/// <summary>
/// The friends' side of the lives window: the link state from the log-in, the news of each link attempt from the
/// log-in front, and the social steps before the ask and send window. One per scene, over the scene's social
/// service.
/// </summary>
public sealed class FriendsLives(World world, ILoginStatus login, ISocialService social, BookKeepingSocialData data)
    : IFriendsLives, IInitializable, IDisposable
{
    private OVAuth? _auth;

    public bool IsFacebookLoggedIn => login.IsFacebookLoggedIn;

    public event Action? LoginChanged;

    public void Initialize()
    {
        _auth = OVAuth.Instance(world);
        if (_auth is null) return;
        _auth.OnLoginE += Raise;
        _auth.OnLogoutE += Raise;
    }

    public void Dispose()
    {
        if (_auth is null) return;
        _auth.OnLoginE -= Raise;
        _auth.OnLogoutE -= Raise;
        _auth = null;
    }

    private void Raise() => LoginChanged?.Invoke();

    public Observable<Unit> PrepareAskSendLives(bool sendLife)
    {
        data.currentAskLifeWindowState = sendLife ? BookKeepingSocialData.AskLifeWindowState.SEND_LIFE : BookKeepingSocialData.AskLifeWindowState.ASK_LIFE;
        return data.hasFetchedSocialData
            ? social.RefreshSendEventListsIfDayChanged()
            : FetchAll(social).Bind(_ => social.RefreshSendEventListsIfDayChanged());
    }

    /// <summary>Friends, the saved social data, the friends' levels and the new requests, each step after the previous one has delivered.</summary>
    public static Observable<Unit> FetchAll(ISocialService social)
        => social.FetchFriendData()
            .Bind(_ => social.FetchPlayerSocialData())
            .Bind(_ => social.FetchFriendScores())
            .Bind(_ => social.FetchNewRequests());

    /// <summary>The event type of the window's tab.</summary>
    public static string GetCotcEventTypeFromActiveWindowState(BookKeepingSocialData data)
        => data.currentAskLifeWindowState == BookKeepingSocialData.AskLifeWindowState.SEND_LIFE ? LifeEventTypes.SendLife : LifeEventTypes.AskLife;

    /// <summary>Goes to the modal state with a notice.</summary>
    public static void Notify(UIEvent ui, string modalId)
        => ui.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Modal, new ModalStruct(modalId, null, null, null));
}

/// <summary>Binds the friends' side of the lives window in a scene whose lives window can lead to friends.</summary>
public sealed class FriendsLivesInstaller : Installer
{
    public override void InstallBindings(Binder binder) => binder.BindInterfacesAndSelfTo<FriendsLives>();
}
