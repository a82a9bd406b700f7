using System.Collections;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.DI;
using Lunaveils.Engine.UI;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.UI;

/// <summary>
/// One modal dialog: its texts from localisation terms, its buttons and their actions. Any button (and the
/// back key) first destroys the dialog, then runs that button's actions. Notifications pop the Modal state
/// themselves, when clicked or after their lifetime; dialogs leave that to their caller's actions.
/// </summary>
public sealed class ModalViewController : Component
{
    public const string MessageTermPrefix = "UI-new/modal/";

    [Inject] private UIEvent _uiEvent = null!;
    [Inject] private UIModel _uiModel = null!;
    [Inject] private LocalizationWrapper _localization = null!;
    private Action? _backListener;
    private bool _closed;

    public Text? title { get; set; }
    public Text? message { get; set; }
    public Button? blocker { get; set; }
    public Button? closeButton { get; set; }
    public Button? yesButton { get; set; }
    public Text? yesButtonText { get; set; }
    public Button? noButton { get; set; }
    public Text? noButtonText { get; set; }

    /// <summary>The character portrait of a notification, shown only when the view data names an actor and an expression.</summary>
    public ModalPortrait? skeletonGraphic { get; set; }

    /// <summary>What the notification shows where no portrait is given.</summary>
    public GameObject? portraitPlaceholder { get; set; }

    public EnumModalType modalType { get; private set; }
    public string? modalId { get; set; }

    /// <summary>What the back key runs before the dialog goes: the request's close action, if any.</summary>
    public Action? OnCloseInBackButton { get; private set; }

    public bool IsClosed => _closed;

    protected override void Awake()
    {
        // Registered first, so a click always removes the dialog before its actions run.
        foreach (var button in Buttons()) button.OnClick.AddListener(OnCloseButtonClicked);
        _backListener = OnCloseBackButtonClicked;
        UIGlobalEvents.Of(World).OnModalBackButtonPressed += _backListener;
    }

    public void SetModalDataBinding(string id, ModalWindowStruct view, ModalStruct request)
    {
        modalId = id;
        SetModalView(view);
        SetModalButtonHandler(request);
    }

    public void SetModalView(ModalWindowStruct view)
    {
        modalType = view.modalType;
        if (message is not null) message.Value = Translate(MessageTermPrefix + modalId);
        if (view.IsTypeDialog)
        {
            if (title is not null) title.Value = Translate(view.title);
            if (yesButtonText is not null) yesButtonText.Value = Translate(view.yesButtonString);
        }
        if (view.IsTypeDialogChoice && noButtonText is not null) noButtonText.Value = Translate(view.noButtonString);
        if (view.IsTypeNotification)
        {
            SetModalImage(view.imageActorName, view.imageActorExpression);
            if (view.lifetime > 0) AutoCloseModal(view.lifetime);
        }
    }

    public void SetModalButtonHandler(ModalStruct request)
    {
        if (modalType == EnumModalType.Notification)
        {
            closeButton?.OnClick.AddListener(PopModal);
            blocker?.OnClick.AddListener(PopModal);
        }
        if (request.onCloseButtonClicked is { } close)
        {
            closeButton?.OnClick.AddListener(close);
            blocker?.OnClick.AddListener(close);
        }
        OnCloseInBackButton = request.onCloseButtonClicked;
        var isDialog = modalType is EnumModalType.DialogChoice or EnumModalType.DialogConfirmation;
        if (isDialog && request.onYesButtonClicked is { } yes) yesButton?.OnClick.AddListener(yes);
        if (modalType == EnumModalType.DialogChoice && request.onNoButtonClicked is { } no) noButton?.OnClick.AddListener(no);
    }

    /// <summary>The notification's character portrait: the actor with the expression's portrait animation; nothing without an actor or an expression.</summary>
    public void SetModalImage(string? actorName, ActorExpression expression)
    {
        if (string.IsNullOrEmpty(actorName) || expression == ActorExpression.None || skeletonGraphic is null) return;
        skeletonGraphic.Initialize(actorName, expression);
        skeletonGraphic.GameObject.SetActive(true);
        portraitPlaceholder?.SetActive(false);
    }

    /// <summary>Pops the Modal state and removes the dialog after <paramref name="lifetime"/> seconds of game time.</summary>
    public void AutoCloseModal(float lifetime) => StartSequence(AutoClose(lifetime));

    private IEnumerator AutoClose(float lifetime)
    {
        yield return Wait.Seconds(lifetime);
        PopModal();
        Close();
    }

    public void OnCloseButtonClicked() => Close();

    public void OnCloseBackButtonClicked()
    {
        if (_closed) return;
        OnCloseInBackButton?.Invoke();
        Close();
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        StopAllSequences();
        World.Destroy(GameObject);
    }

    // Only while the UI still sits in the Modal state, so a caller that pops as well does not pop the screen below.
    private void PopModal()
    {
        if (_uiModel is not null && _uiModel.activeState.Name != EnumState.Modal) return;
        _uiEvent?.TriggerChangeActiveState(EnumButtonBehavior.PopState, EnumState.None);
    }

    private string Translate(string? term)
        => string.IsNullOrEmpty(term) ? "" : _localization?.GetTranslation(term, parse: true) ?? term;

    private IEnumerable<Button> Buttons()
    {
        if (closeButton is not null) yield return closeButton;
        if (blocker is not null) yield return blocker;
        if (yesButton is not null) yield return yesButton;
        if (noButton is not null) yield return noButton;
    }

    protected override void OnDestroy()
    {
        _closed = true;
        foreach (var button in Buttons()) button.OnClick.RemoveAllListeners();
        if (_backListener is not null) UIGlobalEvents.Of(World).OnModalBackButtonPressed -= _backListener;
    }
}
