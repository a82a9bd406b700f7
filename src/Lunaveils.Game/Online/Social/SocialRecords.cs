using System.Globalization;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Graphics;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>One friend: the names of the friend's back-end profile, the last level the friend posted and the picture.</summary>
public sealed class FriendInfo
{
    public string firstName = "";
    public string displayName = "";

    /// <summary>The friend's score on the level board; 1 until a score is read.</summary>
    public long lastClearedLevel = 1;

    public string avatarUrl = "";

    /// <summary>Empty until the picture is downloaded.</summary>
    public Sprite? avatarTexture;
}

/// <summary>One request received from a friend. The time stamp is the sender's own text, kept as it came.</summary>
public sealed class ReceivedFriendEventData
{
    public string senderName = "";
    public string lastSendTimestamp = "";
}

/// <summary>The player's social state, kept only in the cloud under "SocialData".</summary>
public sealed class PlayerSocialData
{
    public const string CloudKey = "SocialData";

    public DateTime lastAskLifeTime = DateTime.MinValue;
    public DateTime lastSendLifeTime = DateTime.MinValue;

    /// <summary>Unanswered requests for a life, one per sender gamer id.</summary>
    public Dictionary<string, ReceivedFriendEventData>? receivedAskLifeDatas = [];

    /// <summary>Lives given to the player and not yet collected, one per sender gamer id.</summary>
    public Dictionary<string, ReceivedFriendEventData>? receivedSendLifeDatas = [];

    public List<string>? askedLifeFriendList = [];
    public List<string>? sentLifeFriendList = [];

    /// <summary>A loaded record may miss any of them; runs after every load.</summary>
    public void InitializeListsIfNull()
    {
        receivedAskLifeDatas ??= [];
        receivedSendLifeDatas ??= [];
        askedLifeFriendList ??= [];
        sentLifeFriendList ??= [];
    }

    // A method, not a property: the record is saved field by field, and this is no field of it.
    public bool ShouldShowInboxWidgetIndicator() => receivedAskLifeDatas is { Count: > 0 } || receivedSendLifeDatas is { Count: > 0 };
}

/// <summary>The run-time social state: one for the whole run, never saved.</summary>
public sealed class BookKeepingSocialData(ILogger log) : IDisposable
{
    public enum AskLifeWindowState
    {
        ASK_LIFE = 0,
        SEND_LIFE = 1,
    }

    /// <summary>The current friends by gamer id.</summary>
    public readonly Dictionary<string, FriendInfo> friendInfos = [];

    public PlayerSocialData playerSocialData = new();

    public AskLifeWindowState currentAskLifeWindowState;

    /// <summary>True once "SocialData" has been loaded.</summary>
    public bool hasFetchedSocialData;

    /// <summary>Set when a request arrives; cleared once the record is saved.</summary>
    public readonly ReactiveProperty<bool> isReceivingNewRequest = new(false);

    public void Reset()
    {
        friendInfos.Clear();
        playerSocialData = new PlayerSocialData();
        hasFetchedSocialData = false;
        isReceivingNewRequest.Value = false;
    }

    /// <summary>Whether some current friend has not been asked for a life since the list was cleared.</summary>
    public bool CanAskLife()
    {
        if (friendInfos.Count == 0) return false;
        var listed = CountFriends(playerSocialData.askedLifeFriendList);
        log.Info(string.Format(CultureInfo.InvariantCulture, "Friend count: {0}, AskLifeFriendsList: {1}", friendInfos.Count,
            playerSocialData.askedLifeFriendList?.Count ?? 0));
        return listed < friendInfos.Count;
    }

    /// <summary>Whether some current friend has not been given a life since the list was cleared.</summary>
    public bool CanSendLife()
    {
        if (friendInfos.Count == 0) return false;
        var listed = CountFriends(playerSocialData.sentLifeFriendList);
        log.Info(string.Format(CultureInfo.InvariantCulture, "Friend count: {0}, SendLifeFriendList: {1}", friendInfos.Count, listed));
        return listed < friendInfos.Count;
    }

    // Ids of former friends do not count, and an id listed twice counts once.
    private int CountFriends(List<string>? ids)
    {
        if (ids is null) return 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
            if (friendInfos.ContainsKey(id)) seen.Add(id);
        return seen.Count;
    }

    public void Dispose() => isReceivingNewRequest.Dispose();
}
