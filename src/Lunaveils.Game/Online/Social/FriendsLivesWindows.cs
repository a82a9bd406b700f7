/*
 * Handles asking friends for lives, sending lives and collecting the ones received. The main menu
 * widget fetches the social record and opens the inbox when something waits there. The ask and
 * send window builds friend rows, gathers the chosen ids and sends them as events of one type,
 * while the inbox turns the record's requests and gifts into entries that answer or accept them.
 * The windows share BookKeepingSocialData and move on through UIEvent state changes. Each back-end
 * call or picture load runs through an InFlight, which holds one request at a time.
 */
using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.Graphics;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Online;

/// <summary>
/// One request of a window in flight: kept until it answers (a stream that answers at once is never kept), so a
/// second tap meanwhile is ignored and the owner can drop it at its end.
/// </summary>
internal sealed class InFlight : IDisposable
{
    /// <summary>
    /// Set only while a request is waiting for its answer. Null means there is nothing to cancel,
    /// either because nothing was started or because the last request has already ended.
    /// </summary>
    private IDisposable? _subscription;

    public bool Busy { get; private set; }

    public void Start<T>(Observable<T> stream, Action<T> onValue, Action<Exception> onFailure)
    {
        // Starting drops whatever was still running, and the dropped request's callbacks no longer
        // run. Owners whose request must not be cut short therefore test Busy before they call
        // Start, as the button handlers do; picture loading relies on the replacement instead.
        Dispose();
        Busy = true;
        // Kept in a local and not read from Busy, because the callback may itself start another
        // request on this instance. Busy would then describe the newer request, while this flag
        // still belongs to the one started here.
        var ended = false;
        var subscription = stream.SubscribeOnce(value =>
        {
            ended = true;
            // The state is cleared before the callback runs, so the callback may call Start again
            // on the same instance, as the inbox photos do one after another. Clearing it
            // afterwards would wipe out the subscription and the Busy mark of that new request.
            End();
            onValue(value);
        }, e =>
        {
            ended = true;
            End();
            onFailure(e);
        });
        // A stream that answers during the subscribe call has already run End, and its callback
        // may have stored a newer subscription. Storing this finished one now would overwrite it,
        // and a later Dispose would then cancel the wrong request.
        if (!ended) _subscription = subscription;
    }

    private void End()
    {
        Busy = false;
        _subscription = null;
    }

    /// <summary>
    /// Drops the running request without calling either callback. It may be called repeatedly or
    /// with nothing running, and the instance can be used again afterwards, which Start depends on.
    /// </summary>
    public void Dispose()
    {
        _subscription?.Dispose();
        End();
    }
}

/// <summary>
/// The lives widget of the main menu: its badge shows while requests or gifts wait in the player's social record;
/// pressed, it fetches what is new and opens the lives inbox, or says the inbox is empty.
/// </summary>
public sealed class WidgetLivesLayoutElementViewController : Component
{
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private ISocialService _socialService = null!;
    [Inject] private BookKeepingSocialData _bookKeepingSocialData = null!;
    [Inject] private SignalBus _signals = null!;

    private readonly CompositeDisposable _listening = new();
    private readonly InFlight _fetching = new();
    /// <summary>
    /// The flag's value when the badge was last brought in line with it; Update redraws only when
    /// the two differ.
    /// </summary>
    private bool _watchedFlag;

    public Button? buttonWidgetLives { get; set; }
    public GameObject? indicator { get; set; }

    protected override void OnEnable()
    {
        buttonWidgetLives?.OnClick.AddListener(HandleOnWidgetLivesButtonClicked);
        _listening.Add(_signals.Subscribe<GlobalSignal.SendSocialEventSignal>(OnSendSocialEvent));
        _listening.Add(_signals.Subscribe<GlobalSignal.ReceiveSocialEventSignal>(OnReceiveSocialEvent));
        _listening.Add(_signals.Subscribe<GlobalSignal.ClaimLifeSignal>(OnClaimLife));
        // Takes the present value as the baseline and draws the badge at once, so changes that
        // came while the widget was disabled are shown without waiting for Update to see a
        // difference.
        _watchedFlag = _bookKeepingSocialData.isReceivingNewRequest.Value;
        RefreshIndicator();
    }

    protected override void OnDisable()
    {
        buttonWidgetLives?.OnClick.RemoveListener(HandleOnWidgetLivesButtonClicked);
        // Clear ends the subscriptions but leaves the container usable, so the next OnEnable can
        // add new ones. Dispose would end those as soon as they were added, which is why it is
        // kept for OnDestroy. A fetch under way is not dropped here, and its answer is still
        // handled.
        _listening.Clear();
    }

    protected override void OnDestroy()
    {
        _listening.Dispose();
        // Only a running fetch means that the blocker on screen may be this widget's own. Without
        // this test, destroying an idle widget could close a modal that something else had opened.
        if (!_fetching.Busy) return;
        // Rebuilt away mid-fetch: the blocker it showed must not stay.
        _fetching.Dispose();
        _uiEvent.CloseModal();
    }

    // The flag is set where the back-end's events arrive; it is compared once per frame here.
    protected override void Update()
    {
        var flag = _bookKeepingSocialData.isReceivingNewRequest.Value;
        if (flag == _watchedFlag) return;
        _watchedFlag = flag;
        RefreshIndicator();
    }

    public void OnSendSocialEvent(GlobalSignal.SendSocialEventSignal _) => RefreshIndicator();

    public void OnReceiveSocialEvent(GlobalSignal.ReceiveSocialEventSignal _) => RefreshIndicator();

    public void OnClaimLife(GlobalSignal.ClaimLifeSignal _) => RefreshIndicator();

    /// <summary>
    /// Reads the record afresh on each call, so the signal handlers need nothing from the signals
    /// themselves. The record must already be changed when a signal is fired, or the badge shows
    /// the old state.
    /// </summary>
    public void RefreshIndicator() => indicator?.SetActive(_bookKeepingSocialData.playerSocialData.ShouldShowInboxWidgetIndicator());

    public void HandleOnWidgetLivesButtonClicked()
    {
        if (_fetching.Busy) return;
        // The blocker goes up before the request starts. A stream that answers at once runs its
        // callback inside Start, so a blocker shown afterwards would cover the result and nothing
        // would be left to take it down.
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        // Once the social data has been fetched, asking for new requests is enough; until then the
        // first press loads everything through FetchAll.
        var steps = _bookKeepingSocialData.hasFetchedSocialData ? _socialService.FetchNewRequests() : FriendsLives.FetchAll(_socialService);
        _fetching.Start(steps, _ =>
        {
            RefreshIndicator();
            // The same test that lights the badge decides whether the inbox opens, and it is made
            // again here because the fetch may have changed the record. A press on an unlit badge
            // can therefore still lead to the inbox.
            if (_bookKeepingSocialData.playerSocialData.ShouldShowInboxWidgetIndicator())
                _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.Lives_Inbox);
            else FriendsLives.Notify(_uiEvent, FriendsLivesModals.EmptyInbox);
        }, e =>
        {
            World.Log.Warning("Lives inbox: fetching the requests failed: " + e.Message);
            FriendsLives.Notify(_uiEvent, FriendsLivesModals.NoConnection);
        });
    }
}

/// <summary>
/// The ask and send window (UI state Lives_AskSendLives): the friends not yet asked (or sent to) since the server
/// day turned, best level first, to choose one by one or all at once, and the button that asks or sends.
/// </summary>
public sealed class AskSendLivesViewController : PrefabBasedMono
{
    public const string AskNoFriendTerm = "UI-new/ask_send_lives/text/ask-no-friend";
    public const string AskFinishedTerm = "UI-new/ask_send_lives/text/finish_request_lives";
    public const string SendNoFriendTerm = "UI-new/ask_send_lives/text/send-no-friend";
    public const string SendFinishedTerm = "UI-new/ask_send_lives/text/finish_send_lives";

    [Inject] private BookKeepingSocialData _bookKeepingSocialData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private ISocialService _socialService = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    private UIWindowBehaviour? _window;
    private readonly InFlight _sending = new();

    public Button? closeButton { get; set; }
    public Button? okButton { get; set; }
    public Button? askSendLifeButton { get; set; }
    public Button? selectAllFriendsButton { get; set; }
    public Text? sendLivesTitleText { get; set; }
    public Text? sendLivesSlotText { get; set; }
    public Text? sendLivesButtonText { get; set; }
    public Text? requestLivesTitleText { get; set; }
    public Text? requestLivesSlotText { get; set; }
    public Text? requestLivesButtonText { get; set; }
    public GameObject? selectAllFriendsCheckIcon { get; set; }
    public GameObject? friendListLayoutGroup { get; set; }

    /// <summary>The template of one friend row.</summary>
    public string? friendSelectButtonPrefab { get; set; }

    /// <summary>What stands in the list's place when no friend row is shown.</summary>
    public GameObject? friendListPanel { get; set; }

    /// <summary>The friend rows in the order they were sorted; built once, at the first opening that finds friends.</summary>
    public List<FriendSelectLayoutElementViewController> friendSelectButtons { get; } = new();

    public List<string> selectedFriendIds { get; } = new();
    /// <summary>
    /// Follows the number of chosen friends, not only the select-all button: marking the last shown
    /// row by hand sets it, and unmarking any row clears it.
    /// </summary>
    public bool isAllFriendsSelected { get; private set; }
    /// <summary>
    /// The number of rows shown by the latest PopulateFriendList. OnFriendButtonSelected compares
    /// the size of the selection with it, so it must be counted again whenever the rows' visibility
    /// is worked out.
    /// </summary>
    public int numOfPlayersAvailableForSendEvent { get; private set; }

    /// <summary>
    /// Worked out from the shared social data on each read and not stored, so the rows that are
    /// hidden and the events that are sent go by the same window state.
    /// </summary>
    public string EventType => FriendsLives.GetCotcEventTypeFromActiveWindowState(_bookKeepingSocialData);

    protected override void OnEnable()
    {
        closeButton?.OnClick.AddListener(OnCloseButtonClicked);
        okButton?.OnClick.AddListener(OnCloseButtonClicked);
        askSendLifeButton?.OnClick.AddListener(OnAskSendButtonClicked);
        selectAllFriendsButton?.OnClick.AddListener(OnSelectAllButtonClicked);
        selectedFriendIds.Clear();
        numOfPlayersAvailableForSendEvent = 0;
        _window = GetComponent<UIWindowBehaviour>();
        // Without a window component the buttons still work, but nothing here calls Open, so the
        // list is filled only if other code does it.
        if (_window is null) return;
        _window.OnWindowActive_Evt += Open;
        _window.OnWindowInactive_Evt += Close;
    }

    protected override void OnDisable()
    {
        closeButton?.OnClick.RemoveListener(OnCloseButtonClicked);
        okButton?.OnClick.RemoveListener(OnCloseButtonClicked);
        askSendLifeButton?.OnClick.RemoveListener(OnAskSendButtonClicked);
        selectAllFriendsButton?.OnClick.RemoveListener(OnSelectAllButtonClicked);
        selectedFriendIds.Clear();
        DisableFriendListGameObjects();
        // The handlers come off the same window object that OnEnable stored, and the field is then
        // cleared so that the next enabling looks the component up again. Leaving them attached
        // would make Open run once more for each time the object was enabled.
        if (_window is null) return;
        _window.OnWindowActive_Evt -= Open;
        _window.OnWindowInactive_Evt -= Close;
        _window = null;
    }

    protected override void OnDestroy() => _sending.Dispose();

    public void Open()
    {
        // The order matters. SetState first hides everything, which clears the rows' marks, and
        // then shows the parts for this state; ResetSelectedFriends empties the ids to match;
        // PopulateFriendList comes last and counts the rows it shows, a count the reset would
        // otherwise put back to zero.
        SetState(_bookKeepingSocialData.currentAskLifeWindowState);
        ResetSelectedFriends();
        PopulateFriendList();
    }

    public void Close() { }

    public void SetState(BookKeepingSocialData.AskLifeWindowState state)
    {
        // Hides the parts of both states first, because Render only turns on the title and button
        // text of its own state. Without this, a window opened for asking and then for sending
        // would show both titles.
        RenderResetState();
        if (state == BookKeepingSocialData.AskLifeWindowState.SEND_LIFE) RenderSendLifeState(_bookKeepingSocialData.CanSendLife());
        else RenderRequestLifeState(_bookKeepingSocialData.CanAskLife());
    }

    public void RenderResetState()
    {
        foreach (var text in new[] { sendLivesTitleText, sendLivesButtonText, sendLivesSlotText, requestLivesTitleText, requestLivesButtonText, requestLivesSlotText })
            text?.GameObject.SetActive(false);
        askSendLifeButton?.GameObject.SetActive(false);
        okButton?.GameObject.SetActive(false);
        friendListLayoutGroup?.SetActive(false);
        friendListPanel?.SetActive(false);
        selectAllFriendsCheckIcon?.SetActive(false);
        selectAllFriendsButton?.GameObject.SetActive(false);
    }

    public void RenderRequestLifeState(bool can)
        => Render(can, requestLivesTitleText, requestLivesButtonText, requestLivesSlotText, AskNoFriendTerm, AskFinishedTerm);

    public void RenderSendLifeState(bool can)
        => Render(can, sendLivesTitleText, sendLivesButtonText, sendLivesSlotText, SendNoFriendTerm, SendFinishedTerm);

    /// <summary>
    /// Both states share this layout. When the player can act, the list, the select-all button and
    /// the action button are shown; when not, the OK button and an explaining text take their
    /// place. The title and the button text are switched on in either case.
    /// </summary>
    private void Render(bool can, Text? title, Text? buttonText, Text? slotText, string noFriendTerm, string finishedTerm)
    {
        okButton?.GameObject.SetActive(!can);
        if (slotText is not null)
        {
            slotText.GameObject.SetActive(!can);
            // Two cases lead to a blocked window: with no friends at all the text says so, and
            // with friends but nobody left to ask or send to it says the round is finished. The
            // text is set even when its slot is hidden.
            slotText.Value = _texts.GetTranslation(_bookKeepingSocialData.friendInfos.Count == 0 ? noFriendTerm : finishedTerm);
        }
        askSendLifeButton?.GameObject.SetActive(can);
        selectAllFriendsButton?.GameObject.SetActive(can);
        friendListLayoutGroup?.SetActive(can);
        friendListPanel?.SetActive(can);
        title?.GameObject.SetActive(true);
        buttonText?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Nothing chosen: the selection is empty and the button that asks or sends cannot be pressed. The rows lost
    /// their marks when the reset state hid the list.
    /// </summary>
    public void ResetSelectedFriends()
    {
        selectedFriendIds.Clear();
        numOfPlayersAvailableForSendEvent = 0;
        isAllFriendsSelected = false;
        selectAllFriendsCheckIcon?.SetActive(false);
        if (askSendLifeButton is not null) askSendLifeButton.Interactable = false;
    }

    public void PopulateFriendList()
    {
        // ShowOrHide adds one for each row it shows, so the count must start from zero on each
        // pass. Otherwise a second opening with 5 shown rows would count 10, and choosing all 5
        // would not count as all.
        numOfPlayersAvailableForSendEvent = 0;
        if (friendSelectButtons.Count > 0)
        {
            foreach (var row in friendSelectButtons) ShowOrHide(row);
            return;
        }
        // Leaving here keeps the row list empty, so the next opening tries to build it again
        // instead of taking the reuse path above.
        if (_bookKeepingSocialData.friendInfos.Count == 0 || friendListLayoutGroup is null || friendSelectButtonPrefab is null) return;
        foreach (var (id, friend) in _bookKeepingSocialData.friendInfos)
        {
            var row = World.Templates.Instantiate(friendSelectButtonPrefab, friendListLayoutGroup).GetComponent<FriendSelectLayoutElementViewController>()
                ?? throw new InvalidOperationException($"The template '{friendSelectButtonPrefab}' carries no friend row.");
            row.PopulateData(id, friend);
            var chosen = row;
            var gamerId = id;
            row.selectButton?.OnClick.AddListener(() => OnFriendButtonSelected(chosen, gamerId));
            friendSelectButtons.Add(row);
        }
        // Best level first; the order of equal levels is the map's.
        var sorted = friendSelectButtons.OrderByDescending(static r => r.friendInfo?.lastClearedLevel ?? 0).ToList();
        // The sort was turned into a list of its own before this. OrderByDescending reads its
        // source only when it is enumerated, so clearing the rows while the sort was still pending
        // would leave nothing to add back.
        friendSelectButtons.Clear();
        friendSelectButtons.AddRange(sorted);
        // The rows were created in the map's order, so each is moved to the end in turn. After the
        // pass the order on screen equals the order of the list, best level on top.
        foreach (var row in friendSelectButtons)
        {
            row.Transform.SetParent(friendListLayoutGroup.Transform, worldPositionStays: false);
            row.Transform.SetAsLastSibling();
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            ShowOrHide(row);
        }
    }

    /// <summary>A friend asked (or sent to) since the day turned is hidden; every other one is shown and counts as available.</summary>
    private void ShowOrHide(FriendSelectLayoutElementViewController row)
    {
        // A missing list counts as nobody done, so the rows stay visible. For example, with 8 rows
        // and 3 of the friends in the sent list, the send window shows 5 rows and counts 5 as
        // available, while the ask window goes by the other list.
        var done = EventType == LifeEventTypes.SendLife
            ? _bookKeepingSocialData.playerSocialData.sentLifeFriendList
            : _bookKeepingSocialData.playerSocialData.askedLifeFriendList;
        var hidden = row.friendId is { } id && done is not null && done.Contains(id);
        row.GameObject.SetActive(!hidden);
        if (!hidden) numOfPlayersAvailableForSendEvent++;
    }

    public void OnFriendButtonSelected(FriendSelectLayoutElementViewController row, string gamerId)
    {
        // The ids are changed by the row's mark as it was before the tap, and only then is the
        // mark turned over; swapping the two steps would add on unmarking and remove on marking.
        // With 5 rows shown, the fifth mark also lights the select-all icon, and removing one puts
        // it out.
        if (row.isSelected) selectedFriendIds.Remove(gamerId);
        else if (!selectedFriendIds.Contains(gamerId)) selectedFriendIds.Add(gamerId);
        row.OnSelected(!row.isSelected);
        isAllFriendsSelected = selectedFriendIds.Count == numOfPlayersAvailableForSendEvent;
        selectAllFriendsCheckIcon?.SetActive(isAllFriendsSelected);
        if (askSendLifeButton is not null) askSendLifeButton.Interactable = selectedFriendIds.Count > 0;
    }

    /// <summary>
    /// Marks or unmarks every shown row. Hidden rows are friends already asked (or sent to) today, whom the
    /// back-end would refuse, so they never join the selection.
    /// </summary>
    public void SelectAllFriends(bool on)
    {
        foreach (var row in friendSelectButtons)
        {
            // The row's own active flag, as ShowOrHide left it, tells whether the friend can still
            // be chosen. It is read for both directions, so a hidden row also loses any mark and
            // id it might hold.
            var shown = row.GameObject.ActiveSelf;
            row.OnSelected(on && shown);
            if (row.friendId is not { } id) continue;
            if (on && shown)
            {
                if (!selectedFriendIds.Contains(id)) selectedFriendIds.Add(id);
            }
            else selectedFriendIds.Remove(id);
        }
        isAllFriendsSelected = on;
        selectAllFriendsCheckIcon?.SetActive(isAllFriendsSelected);
        // Goes by the number of ids and not by the select-all flag, so with no shown rows the
        // button stays disabled even though all was switched on.
        if (askSendLifeButton is not null) askSendLifeButton.Interactable = selectedFriendIds.Count > 0;
    }

    public void DisableFriendListGameObjects()
    {
        foreach (var row in friendSelectButtons) row.GameObject.SetActive(false);
    }

    /// <summary>
    /// With only some rows marked the flag is still false, so the first press completes the
    /// selection and the next one clears it.
    /// </summary>
    private void OnSelectAllButtonClicked() => SelectAllFriends(!isAllFriendsSelected);

    private void OnAskSendButtonClicked()
    {
        if (_sending.Busy || selectedFriendIds.Count == 0) return;
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        // The ids are copied into an array, so later changes to the selection do not reach the
        // request already under way.
        _sending.Start(_socialService.SendEvents(selectedFriendIds.ToArray(), EventType), _ =>
        {
            SelectAllFriends(false);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
        }, e =>
        {
            World.Log.Warning("Ask and send lives: sending failed: " + e.Message);
            // The blocker is taken down before the message is shown. The selection is left as it
            // was and the window is not popped, so the player can press the button again.
            _uiEvent.CloseModal();
            FriendsLives.Notify(_uiEvent, FriendsLivesModals.NoConnection);
        });
    }

    private void OnCloseButtonClicked()
    {
        _uiEvent.CloseModal();
        _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }
}

/// <summary>One friend of the ask and send window: the picture (or a drawn stand-in), the name, the level and the mark.</summary>
public sealed class FriendSelectLayoutElementViewController : PrefabBasedMono
{
    public const string LevelTerm = "UI-new/loadout/window/title";

    [Inject] private ImageDownloader _imageDownloader = null!;
    [Inject] private LocalizationSystem _localizationSystem = null!;

    private readonly InFlight _loading = new();

    public Button? selectButton { get; set; }
    public Text? nameText { get; set; }
    public Text? levelText { get; set; }
    public GameObject? checkIcon { get; set; }
    public Image? avatarImage { get; set; }

    /// <summary>The drawn stand-in, shown until the picture has arrived.</summary>
    public GameObject? placeholderImage { get; set; }

    /// <summary>
    /// Null until PopulateData has run; the window treats a row without an id as one that can be
    /// neither hidden as done nor added by select-all.
    /// </summary>
    public string? friendId { get; private set; }
    public FriendInfo? friendInfo { get; private set; }
    public bool isSelected { get; private set; }

    protected override void OnEnable() => OnSelected(false);

    /// <summary>
    /// Hiding the list disables the rows in it, and this is where each loses its mark. The window's
    /// list of ids is not touched here, so the window has to clear it itself.
    /// </summary>
    protected override void OnDisable() => OnSelected(false);

    protected override void OnDestroy() => _loading.Dispose();

    public void OnSelected(bool on)
    {
        isSelected = on;
        checkIcon?.SetActive(on);
    }

    public void PopulateData(string gamerId, FriendInfo friend)
    {
        friendId = gamerId;
        friendInfo = friend;
        // The first name is preferred, and the display name stands in only when the first name is
        // empty.
        if (nameText is not null) nameText.Value = friend.firstName.Length > 0 ? friend.firstName : friend.displayName;
        if (levelText is not null)
            levelText.Value = _localizationSystem.ParseFriendLevelCount(LevelTerm, friend.lastClearedLevel.ToString(CultureInfo.InvariantCulture));
        ShowPicture(null);
        // Drops a load left from an earlier filling, so a late picture cannot appear on the wrong
        // friend. Start would do the same, but a friend without a picture address returns before
        // reaching it.
        _loading.Dispose();
        if (friend.avatarUrl.Length == 0) return;
        _loading.Start(_imageDownloader.LoadTextureFromCacheOrDownload(friend.avatarUrl),
            texture => ShowPicture(ImageDownloader.LoadTextureAsSprite(texture)),
            e => World.Log.Exception(e, "A friend's picture"));
    }

    private void ShowPicture(Sprite? picture)
    {
        placeholderImage?.SetActive(picture is null);
        if (avatarImage is null) return;
        avatarImage.Sprite = picture;
        avatarImage.GameObject.SetActive(picture is not null);
    }
}

/// <summary>
/// The lives inbox (UI state Lives_Inbox): one entry for every request, and the gifts in entries of five.
/// </summary>
public sealed class LivesInboxViewController : PrefabBasedMono
{
    public const int GiftsPerEntry = 5;

    [Inject] private BookKeepingSocialData _bookKeepingSocialData = null!;
    [Inject] private UIEvent _uiEvent = null!;

    private UIWindowBehaviour? _window;

    public Button? closeButton { get; set; }
    public GameObject? inboxListParent { get; set; }
    public string? livesInboxLayoutElementPrefab { get; set; }

    /// <summary>
    /// Created at the first filling and then kept; without requests it is hidden, not destroyed, so
    /// a later filling can use it again.
    /// </summary>
    public LivesInboxLayoutElementViewController? askLifeInboxLayoutElement { get; private set; }
    public List<LivesInboxLayoutElementViewController> receiveLifeInboxLayoutElements { get; } = new();

    protected override void OnEnable()
    {
        closeButton?.OnClick.AddListener(OnClose);
        _window = GetComponent<UIWindowBehaviour>();
        if (_window is not null) _window.OnWindowActive_Evt += Open;
    }

    protected override void OnDisable()
    {
        closeButton?.OnClick.RemoveListener(OnClose);
        if (_window is not null) _window.OnWindowActive_Evt -= Open;
        _window = null;
    }

    private void OnClose() => _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);

    public void Open() => PopulateData();

    public void PopulateData()
    {
        PopulateReceivedAskLifeDatas();
        PopulateReceivedSendLifeDatas();
    }

    public void PopulateReceivedAskLifeDatas()
    {
        askLifeInboxLayoutElement ??= CreateEntry();
        if (askLifeInboxLayoutElement is not { } entry) return;
        var asks = _bookKeepingSocialData.playerSocialData.receivedAskLifeDatas;
        if (asks is { Count: > 0 })
        {
            entry.GameObject.SetActive(true);
            // The entry receives a copy, so when requests are added to or dropped from the record,
            // the map it shows and answers stays as it was at this filling.
            entry.PopulateData(new Dictionary<string, ReceivedFriendEventData>(asks), LifeEventTypes.AskLife);
        }
        else entry.GameObject.SetActive(false);
    }

    /// <summary>
    /// The gifts in the record's order, five to an entry. Entries left over from an earlier, longer list are
    /// hidden: their gifts are collected or now shown in an earlier entry, and must not be accepted twice.
    /// </summary>
    public void PopulateReceivedSendLifeDatas()
    {
        var gifts = _bookKeepingSocialData.playerSocialData.receivedSendLifeDatas;
        // Groups are filled in turn, and a new one begins only when the last is full, so none is
        // ever empty: 12 gifts give groups of 5, 5 and 2, and no gifts give no groups.
        var groups = new List<Dictionary<string, ReceivedFriendEventData>>();
        if (gifts is not null)
            foreach (var (id, gift) in gifts)
            {
                if (groups.Count == 0 || groups[^1].Count == GiftsPerEntry) groups.Add(new Dictionary<string, ReceivedFriendEventData>());
                groups[^1][id] = gift;
            }
        // Existing entries are refilled before new ones are made. Creating happens only when the
        // groups outnumber the entries, so giving up at that point leaves no surplus entry that
        // the loop below would have had to hide.
        for (var k = 0; k < groups.Count; k++)
        {
            LivesInboxLayoutElementViewController entry;
            if (k < receiveLifeInboxLayoutElements.Count) entry = receiveLifeInboxLayoutElements[k];
            else if (CreateEntry() is { } made)
            {
                entry = made;
                receiveLifeInboxLayoutElements.Add(made);
            }
            else return;
            entry.GameObject.SetActive(true);
            entry.PopulateData(groups[k], LifeEventTypes.SendLife);
        }
        for (var k = groups.Count; k < receiveLifeInboxLayoutElements.Count; k++) receiveLifeInboxLayoutElements[k].GameObject.SetActive(false);
    }

    private LivesInboxLayoutElementViewController? CreateEntry()
    {
        // Returns null when the parent or the template is not set, which the callers take as
        // nothing to show. A template that lacks the entry component is an error in the content
        // and throws instead.
        if (inboxListParent is null || livesInboxLayoutElementPrefab is null) return null;
        var entry = World.Templates.Instantiate(livesInboxLayoutElementPrefab, inboxListParent);
        entry.Transform.LocalScale = System.Numerics.Vector3.One;
        return entry.GetComponent<LivesInboxLayoutElementViewController>()
            ?? throw new InvalidOperationException($"The template '{livesInboxLayoutElementPrefab}' carries no inbox entry.");
    }
}

/// <summary>
/// One entry of the lives inbox: the senders' photos and a message, and either the button that answers every
/// request of the entry with a life, or the one that accepts its gifts.
/// </summary>
public sealed class LivesInboxLayoutElementViewController : PrefabBasedMono
{
    public const string SendManyTerm = "UI-new/lives_inbox/info/send";
    public const string SendOneTerm = "UI-new/lives_inbox/info/sendsingle";
    public const string AcceptManyTerm = "UI-new/lives_inbox/info/accept";
    public const string AcceptOneTerm = "UI-new/lives_inbox/info/acceptsingle";
    public const string NamePlaceholder = "{[NAME]}";
    public const string UnknownEventTypeError = "EventType in LivesInbox LayoutElement is unknown/not used. EventType: ";
    public const string FailedImageError = "Failed to load image for friend: ";
    public const string LifeFullWarning = "Tried to claim life when life is max or unlimited";

    [Inject] private ImageDownloader _imageDownloader = null!;
    [Inject] private BookKeepingSocialData _bookKeepingSocialData = null!;
    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private ISocialService _socialService = null!;
    [Inject] private BookKeepingPlayerData _bookKeepingPlayerData = null!;
    [Inject] private BookKeepingRewardData _bookKeepingRewardData = null!;
    [Inject] private RewardSpriteData _rewardSpriteData = null!;
    [Inject] private LifeSystem _lifeSystem = null!;
    [Inject] private PlayerStateData _playerStateData = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private LocalizationWrapper _texts = null!;

    /// <summary>
    /// Kept apart from the photo loading below, so pictures still on their way neither block the
    /// buttons nor get cancelled when one is pressed.
    /// </summary>
    private readonly InFlight _pending = new();
    private readonly InFlight _photoLoad = new();
    private readonly List<(PlayerPhotoLayoutElementViewController Photo, string SenderId, FriendInfo? Friend)> _photoQueue = new();
    /// <summary>
    /// Index of the next queue element to look at. LoadNextPhoto moves it on and RenderAvatars sets
    /// it back to zero together with the queue.
    /// </summary>
    private int _nextPhoto;

    public GameObject? sendLivesParent { get; set; }
    public Button? sendLifeButton { get; set; }
    public Text? sendLifeCountText { get; set; }
    public GameObject? receiveLivesParent { get; set; }
    public Button? receiveLifeButton { get; set; }
    public Text? receiveLifeCountText { get; set; }
    public GameObject? playerListLayoutGroup { get; set; }
    public Text? messageText { get; set; }
    public string? playerPhotoPrefab { get; set; }

    /// <summary>The width one photo takes in the row, gap included.</summary>
    public float photoStep { get; set; } = 124f;

    public List<PlayerPhotoLayoutElementViewController> playerPhotos { get; } = new();
    public Dictionary<string, ReceivedFriendEventData> receivedFriendEventDatas { get; private set; } = new();
    public string? eventType { get; private set; }

    protected override void OnEnable()
    {
        sendLifeButton?.OnClick.AddListener(OnSendLifeButtonClicked);
        receiveLifeButton?.OnClick.AddListener(OnReceiveLifeButtonClicked);
    }

    protected override void OnDisable()
    {
        sendLifeButton?.OnClick.RemoveListener(OnSendLifeButtonClicked);
        receiveLifeButton?.OnClick.RemoveListener(OnReceiveLifeButtonClicked);
    }

    protected override void OnDestroy()
    {
        _pending.Dispose();
        _photoLoad.Dispose();
    }

    public void PopulateData(Dictionary<string, ReceivedFriendEventData> map, string? type)
    {
        // Hides everything first, and the map and type are stored before the switch because the
        // render methods read the stored map. An entry that showed gifts before can thus be reused
        // for requests without both buttons appearing.
        ResetRender();
        receivedFriendEventDatas = map;
        eventType = type;
        switch (type)
        {
            case LifeEventTypes.AskLife:
                RenderSendLife();
                break;
            case LifeEventTypes.SendLife:
                RenderReceiveLife();
                break;
            default:
                World.Log.Error(UnknownEventTypeError + type);
                break;
        }
        messageText?.GameObject.SetActive(true);
        playerListLayoutGroup?.SetActive(true);
        RenderAvatars();
        // Photos from an earlier, longer filling are hidden and kept for reuse: with 2 senders and
        // 5 photos, those at index 2 to 4 are switched off.
        for (var i = map.Count; i < playerPhotos.Count; i++) playerPhotos[i].GameObject.SetActive(false);
    }

    public void ResetRender()
    {
        sendLivesParent?.SetActive(false);
        receiveLivesParent?.SetActive(false);
        messageText?.GameObject.SetActive(false);
        playerListLayoutGroup?.SetActive(false);
    }

    public void RenderSendLife() => Render(sendLivesParent, sendLifeCountText, SendManyTerm, SendOneTerm);

    public void RenderReceiveLife() => Render(receiveLivesParent, receiveLifeCountText, AcceptManyTerm, AcceptOneTerm);

    private void Render(GameObject? parent, Text? count, string manyTerm, string oneTerm)
    {
        var map = receivedFriendEventDatas;
        // An empty map leaves the button's parent hidden and the text unchanged, so nothing can be
        // pressed.
        if (map.Count == 0) return;
        parent?.SetActive(true);
        if (count is not null) count.Value = map.Count.ToString(CultureInfo.InvariantCulture);
        if (messageText is null) return;
        var first = "";
        foreach (var entry in map.Values)
        {
            first = entry.senderName;
            break;
        }
        // The name is that of the first sender in the map, also in the text for several senders,
        // where the count stands in its own field. A single sender selects the other term.
        messageText.Value = _texts.GetTranslation(map.Count > 1 ? manyTerm : oneTerm).Replace(NamePlaceholder, first, StringComparison.Ordinal);
    }

    /// <summary>One photo per sender, reused from an earlier filling where there is one; the pictures load one after another.</summary>
    public void RenderAvatars()
    {
        // The running load is dropped before the queue is emptied. Its callback would otherwise
        // fill a photo that may now stand for another sender and then move on through the new
        // queue.
        _photoLoad.Dispose();
        _photoQueue.Clear();
        _nextPhoto = 0;
        var i = 0;
        foreach (var (senderId, _) in receivedFriendEventDatas)
        {
            PlayerPhotoLayoutElementViewController photo;
            if (i < playerPhotos.Count)
            {
                photo = playerPhotos[i];
                photo.GameObject.SetActive(true);
            }
            else if (CreatePhoto() is { } made)
            {
                photo = made;
                playerPhotos.Add(made);
            }
            else return;
            World.Log.Info(string.Format(CultureInfo.InvariantCulture, "LivesInbox RenderAvatar Count: {0}, Sender: {1}", i, senderId));
            photo.PopulateData(null);
            Place(photo, i);
            _bookKeepingSocialData.friendInfos.TryGetValue(senderId, out var friend);
            _photoQueue.Add((photo, senderId, friend));
            i++;
        }
        // Loading starts only after the whole queue is built. A picture that is delivered at once
        // continues the chain from inside this call, and it must find the later senders already
        // queued.
        LoadNextPhoto();
    }

    /// <summary>
    /// Takes queue elements until it finds one with a picture to load, starts that load and
    /// returns; the load's callback calls this method again. At the end of the queue it simply
    /// returns and the chain stops.
    /// </summary>
    private void LoadNextPhoto()
    {
        while (_nextPhoto < _photoQueue.Count)
        {
            // The index moves on before the load starts, because a load that answers at once calls
            // this method again before returning. Moving it afterwards would load the same photo
            // over and over.
            var (photo, senderId, friend) = _photoQueue[_nextPhoto++];
            // A sender who is no longer a friend, or one without a picture, keeps the stand-in.
            if (friend is not { avatarUrl.Length: > 0 }) continue;
            RenderAvatar(photo, senderId, friend);
            return;
        }
    }

    public void RenderAvatar(PlayerPhotoLayoutElementViewController photo, string senderId, FriendInfo friend)
        => _photoLoad.Start(_imageDownloader.LoadTextureFromCacheOrDownload(friend.avatarUrl), texture =>
        {
            photo.PopulateData(ImageDownloader.LoadTextureAsSprite(texture));
            LoadNextPhoto();
        }, e =>
        {
            World.Log.Error(FailedImageError + senderId + " (" + e.Message + ")");
            photo.PopulateData(null);
            LoadNextPhoto();
        });

    private PlayerPhotoLayoutElementViewController? CreatePhoto()
    {
        if (playerListLayoutGroup is null || playerPhotoPrefab is null) return null;
        return World.Templates.Instantiate(playerPhotoPrefab, playerListLayoutGroup).GetComponent<PlayerPhotoLayoutElementViewController>()
            ?? throw new InvalidOperationException($"The template '{playerPhotoPrefab}' carries no photo.");
    }

    private void Place(PlayerPhotoLayoutElementViewController photo, int index)
    {
        photo.Transform.LocalScale = System.Numerics.Vector3.One;
        if (photo.GetComponent<RectTransform>() is not { } rect) return;
        // Anchors and pivot lie at the middle of the left edge, so the x offset is the distance
        // from the parent's left side to the photo's. With the default step of 124, the first
        // three photos begin at 0, 124 and 248.
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
        rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        rect.AnchoredPosition = new System.Numerics.Vector2(index * photoStep, 0);
    }

    /// <summary>Answers every request of the entry with a life; the social service records the answers and drops the requests.</summary>
    public void OnSendLifeButtonClicked()
    {
        // A second press during a running request is ignored, so the same requests are not
        // answered twice, and an empty entry sends nothing.
        if (_pending.Busy || receivedFriendEventDatas.Count == 0) return;
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        _pending.Start(_socialService.SendEvents(receivedFriendEventDatas.Keys.ToArray(), LifeEventTypes.SendLife), _ =>
        {
            World.Log.Info("Respond to friend request for life successful");
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
            GameObject.SetActive(false);
        }, e =>
        {
            World.Log.Warning("Lives inbox: answering the requests failed: " + e.Message);
            _uiEvent.CloseModal();
            FriendsLives.Notify(_uiEvent, FriendsLivesModals.NoConnection);
        });
    }

    /// <summary>
    /// Takes as many of the entry's gifts as there are missing lives and removes them from the record; the lives
    /// are credited only once the record is saved, and the gifts go back when the save fails.
    /// </summary>
    public void OnReceiveLifeButtonClicked()
    {
        if (_pending.Busy) return;
        if (_bookKeepingPlayerData.IsPlayerLifeMaximum || _bookKeepingPlayerData.IsPlayerLifeUnlimited)
        {
            World.Log.Warning(LifeFullWarning);
            FriendsLives.Notify(_uiEvent, FriendsLivesModals.LivesFull);
            return;
        }
        // This record is used only up to the save. The failure callback reads the property again,
        // because another record may be in place by then.
        var record = _bookKeepingSocialData.playerSocialData;
        record.InitializeListsIfNull();
        // This is the record's own dictionary and not a copy, so removing gifts from it below
        // changes the record itself before the save is started.
        var held = record.receivedSendLifeDatas!;
        // Only gifts still in the record count: a gift is credited once.
        var gifts = new List<string>();
        // The matching ids are gathered in a list first, so that the removal below does not change
        // a dictionary while it is being walked.
        foreach (var id in receivedFriendEventDatas.Keys)
            if (held.ContainsKey(id)) gifts.Add(id);
        var current = _playerStateData.life.Value;
        // The smaller of the missing lives and the gifts still held. With a maximum of 5, 3 lives
        // now and 4 gifts, 2 are taken and 2 stay in the record; the next opening of the inbox
        // groups those anew.
        var take = Math.Min(_lifeSystem.LifeAmountMax() - current, gifts.Count);
        World.Log.Warning(string.Format(CultureInfo.InvariantCulture, "Current Life: {0}, receivedLives: {1}, lives taken: {2}", current, gifts.Count, take));
        // Reached when none of the entry's gifts are left in the record or no life is missing by
        // this count. Nothing has been removed yet, so hiding the entry is enough and no save is
        // needed.
        if (take <= 0)
        {
            GameObject.SetActive(false);
            return;
        }
        // Remembers the removed gifts with their data, since the failure callback needs both id
        // and content to put them back.
        var taken = new List<KeyValuePair<string, ReceivedFriendEventData>>(take);
        for (var i = 0; i < take; i++)
        {
            // The gift is read before it is removed; the other way round, the lookup would throw
            // because the key is gone.
            taken.Add(new KeyValuePair<string, ReceivedFriendEventData>(gifts[i], held[gifts[i]]));
            held.Remove(gifts[i]);
        }
        _uiEvent.ShowModal(EnumState.Transition_BlockerModal);
        _pending.Start(_socialService.SavePlayerSocialData(), _ =>
        {
            _bookKeepingRewardData.SetRewardTitle(ZORConstants.RewardTitle.Reward);
            // Title and contents are set before the change to the reward state further down, so
            // they are in place when that state opens. The amount is the number taken, not the
            // number of gifts in the entry.
            _bookKeepingRewardData.SetRewardViewData(_rewardSpriteData.GetRewardViewData(IAPPrizeType.LIFE, take));
            _lifeSystem.IncreaseLife(take);
            // Fired after the lives are added and with the gifts already out of the record, so the
            // menu widget, which listens for this signal while enabled, works out its badge from
            // the new state.
            _signals.Fire(new GlobalSignal.ClaimLifeSignal(take));
            GameObject.SetActive(false);
            // The inbox is popped first and the reward state entered second; reversed, the pop
            // would apply to the reward state just opened.
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
            _uiEvent.TriggerChangeActiveState(EnumButtonBehavior.GoToState, EnumState.MainMenu_Reward);
        }, e =>
        {
            World.Log.Warning("Lives inbox: saving the accepted gifts failed: " + e.Message);
            // The record may have been replaced meanwhile (a log-out); the gifts go back to the one in place now.
            var now = _bookKeepingSocialData.playerSocialData;
            now.InitializeListsIfNull();
            // Written by id, so a gift that is already back in the record is replaced and not
            // doubled.
            foreach (var (id, gift) in taken) now.receivedSendLifeDatas![id] = gift;
            _uiEvent.CloseModal();
            FriendsLives.Notify(_uiEvent, FriendsLivesModals.NoConnection);
        });
    }
}

/// <summary>One sender's photo in an inbox entry: the picture, or the drawn stand-in without one.</summary>
public sealed class PlayerPhotoLayoutElementViewController : PrefabBasedMono
{
    public GameObject? placeholderImage { get; set; }
    public Image? avatarImage { get; set; }

    /// <summary>
    /// True only when a sprite is set and the image object itself is switched on; a missing image
    /// counts as no picture.
    /// </summary>
    public bool ShowsPicture => avatarImage is { Sprite: not null } && avatarImage.GameObject.ActiveSelf;

    public void PopulateData(Sprite? picture)
    {
        placeholderImage?.SetActive(picture is null);
        if (avatarImage is null) return;
        avatarImage.Sprite = picture;
        avatarImage.GameObject.SetActive(picture is not null);
    }
}
