using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Online;
using Orvani.Lunaveils.Tests.Startup;
using Orvani.Lunaveils.UI;
using R3;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Online;

/// <summary>
/// A social service the test scripts: friends come from <see cref="Friends"/>, each step can be made to fail, the
/// saves can be held until the test answers them, and sends are recorded in the social record as the real service
/// records them.
/// </summary>
internal sealed class ScriptedSocialService(BookKeepingSocialData data, global::Lunaveils.Engine.DI.SignalBus signals) : ISocialService
{
    public Dictionary<string, FriendInfo> Friends { get; } = new(StringComparer.Ordinal);

    /// <summary>The names of the operations that fail.</summary>
    public HashSet<string> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>Every operation called, in order, with the arguments of the sends.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The next refresh finds the server day turned.</summary>
    public bool DayChanged { get; set; }

    /// <summary>Saves wait for <see cref="AnswerSave"/>.</summary>
    public bool HoldSaves { get; set; }

    private readonly Queue<Subject<Unit>> _heldSaves = new();

    private Observable<Unit> Step(string name, Action? work = null)
    {
        Calls.Add(name);
        if (Failing.Contains(name)) return Observable.Throw<Unit>(new InvalidOperationException(name + " failed"));
        work?.Invoke();
        return Observable.Return(Unit.Default);
    }

    public Observable<Unit> SaveScore(int score) => Step(nameof(SaveScore));

    public Observable<Unit> FetchFriendData() => Step(nameof(FetchFriendData), () =>
    {
        data.friendInfos.Clear();
        foreach (var (id, friend) in Friends) data.friendInfos[id] = friend;
    });

    public Observable<Unit> FetchPlayerSocialData() => Step(nameof(FetchPlayerSocialData), () => data.hasFetchedSocialData = true);

    public Observable<Unit> FetchFriendScores() => Step(nameof(FetchFriendScores));

    public Observable<Unit> FetchNewRequests() => Step(nameof(FetchNewRequests));

    public Observable<Unit> RefreshSendEventListsIfDayChanged() => Step(nameof(RefreshSendEventListsIfDayChanged), () =>
    {
        if (!DayChanged) return;
        DayChanged = false;
        data.playerSocialData.askedLifeFriendList!.Clear();
        data.playerSocialData.sentLifeFriendList!.Clear();
    });

    public Observable<Unit> SendEvents(IReadOnlyList<string> recipientIds, string eventType)
        => Step(nameof(SendEvents) + " " + eventType + " " + string.Join(",", recipientIds), () =>
        {
            var record = data.playerSocialData;
            var kind = eventType == LifeEventTypes.AskLife ? AnalyticsConst.SocialEventType.ASK_LIFE : AnalyticsConst.SocialEventType.SEND_LIFE;
            var list = eventType == LifeEventTypes.AskLife ? record.askedLifeFriendList! : record.sentLifeFriendList!;
            foreach (var id in recipientIds)
            {
                if (!list.Contains(id)) list.Add(id);
                if (eventType == LifeEventTypes.SendLife) record.receivedAskLifeDatas!.Remove(id);
            }
            signals.Fire(new GlobalSignal.SendSocialEventSignal(kind, recipientIds.Count));
        });

    public Observable<Unit> SavePlayerSocialData()
    {
        if (!HoldSaves) return Step(nameof(SavePlayerSocialData));
        Calls.Add(nameof(SavePlayerSocialData));
        var held = new Subject<Unit>();
        _heldSaves.Enqueue(held);
        return held;
    }

    /// <summary>Answers the oldest held save.</summary>
    public void AnswerSave(bool success)
    {
        var held = _heldSaves.Dequeue();
        if (success)
        {
            held.OnNext(Unit.Default);
            held.OnCompleted();
        }
        else held.OnCompleted(Result.Failure(new InvalidOperationException(ICloudSaveService.UploadRunningError)));
    }
}

/// <summary>
/// The estate, headless, with the friends' lives windows over a scripted social service; the player is linked to
/// the social network unless the test says otherwise. The windows are driven by taps.
/// </summary>
internal sealed class FriendsLivesRoad : IDisposable
{
    public FriendsLivesRoad(Action<FriendsLivesRoad>? before = null, bool linked = true, RoadOptions? options = null)
    {
        options ??= new RoadOptions();
        options.Login.IsFacebookLoggedIn = linked;
        Road = new RoadWorld(options);
        Social = new ScriptedSocialService(Data, Road.World.ProjectContext.Signals);
        var estate = new EnvironmentScene();
        Road.World.Scenes.Register(new DelegateSceneDefinition(Productions.ENVIRONMENT, estate.Build,
            () => estate.GetInstallers().Append(new ActionInstaller(b => b.BindInstance<ISocialService>(Social)))));
        // Past the first launch, whose road would leave the estate for level 1.
        Resolve<PlayerStateDataMutator>().SetLevel(3);
        Data.playerSocialData.InitializeListsIfNull();
        before?.Invoke(this);
        Road.Open(Productions.ENVIRONMENT);
        Road.Settle();
    }

    public RoadWorld Road { get; }
    public World World => Road.World;
    public ScriptedSocialService Social { get; }
    public T Resolve<T>() where T : notnull => Road.Resolve<T>();

    public BookKeepingSocialData Data => Resolve<BookKeepingSocialData>();
    public PlayerSocialData Record => Data.playerSocialData;
    public PlayerStateData Player => Resolve<PlayerStateData>();

    public EnumState UIState => World.Scenes.ActiveScene!.Context!.Resolve<UIModel>().activeState.Name;
    public string? Modal => Road.TryFind<ModalViewController>() is { GameObject.ActiveInHierarchy: true } m ? m.modalId : null;

    public string T(string term) => Resolve<LocalizationWrapper>().GetTranslation(term);

    public WidgetLivesLayoutElementViewController Widget => Road.Find<WidgetLivesLayoutElementViewController>();
    public AskSendLivesViewController AskSend => Road.Find<AskSendLivesViewController>();
    public LivesInboxViewController Inbox => Road.Find<LivesInboxViewController>();
    public Orvani.Lunaveils.LiveOps.LivesViewController LivesWindow => Road.Find<Orvani.Lunaveils.LiveOps.LivesViewController>();
    public Orvani.Lunaveils.LiveOps.RewardWindowView RewardWindow => Road.Find<Orvani.Lunaveils.LiveOps.RewardWindowView>();

    /// <summary>Adds friends by gamer id, each with a first name and a level.</summary>
    public void AddFriends(params (string Id, string Name, long Level)[] friends)
    {
        foreach (var (id, name, level) in friends)
            Social.Friends[id] = new FriendInfo { firstName = name, displayName = name + " Moon", lastClearedLevel = level };
    }

    public static ReceivedFriendEventData From(string name) => new() { senderName = name, lastSendTimestamp = "2026-03-02 09:00:00" };

    public void Tap(Component? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, $"'{target.GameObject.Name}' is not shown");
        Road.Tap(target);
        Road.Settle();
    }

    /// <summary>Opens the lives window from the header, then asks (or sends) from it.</summary>
    public void OpenAskSend(bool send)
    {
        Tap(Road.Find<Orvani.Lunaveils.LiveOps.HeaderLifeWidgetView>().buttonLife);
        Assert.Equal(EnumState.Lives, UIState);
        Tap(send ? LivesWindow.sendLifeButton : LivesWindow.askLifeButton);
    }

    /// <summary>The friend rows shown, top to bottom, by first name.</summary>
    public string[] ShownFriends()
        => AskSend.friendListLayoutGroup!.Children.Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<FriendSelectLayoutElementViewController>()!.friendInfo!.firstName).ToArray();

    public FriendSelectLayoutElementViewController Row(string name)
        => AskSend.friendSelectButtons.Single(r => r.friendInfo!.firstName == name);

    /// <summary>The gift entries shown, each with the number of photos it shows.</summary>
    public int[] ShownGiftEntries()
        => Inbox.receiveLifeInboxLayoutElements.Where(e => e.GameObject.ActiveSelf)
            .Select(e => e.playerPhotos.Count(p => p.GameObject.ActiveSelf)).ToArray();

    public void Dispose() => Road.Dispose();
}
