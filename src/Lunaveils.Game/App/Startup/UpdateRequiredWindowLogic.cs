namespace Orvani.Lunaveils.App;

/// <summary>The update window's widgets: OK opens the store, Cancel (absent for a mandatory update) goes on playing.</summary>
public interface IUpdateRequiredView
{
    event Action? OnOkButtonClicked;
    event Action? OnCancelButtonClicked;

    void Show();
    void Hide();

    /// <summary>Shows or hides the cancel button, when the view has one.</summary>
    void SetCancelButton(bool visible);
}

/// <summary>
/// What the update window does in the splash: no cancel for a mandatory update, OK opens the store page and
/// keeps the window, Cancel returns to the previous state, and once hidden the menu may enter, but only
/// when the player data loaded properly.
/// </summary>
public sealed class UpdateRequiredWindowLogic
{
    private readonly IUpdateRequiredView _view;
    private readonly Func<bool> _isMandatoryUpdate;
    private readonly Func<bool> _playerDataLoadedProperly;
    private readonly Action _enterMainMenu;
    private readonly Action _popState;
    private readonly Action _openStoreLink;
    private bool _listening;

    /// <param name="isMandatoryUpdate">Reads <c>isAppVersionMandatoryUpdate</c> of the player book-keeping.</param>
    /// <param name="playerDataLoadedProperly">Reads <c>playerDataLoadedProperly</c> of the load book-keeping.</param>
    /// <param name="enterMainMenu">Sets the splash state to MAIN.</param>
    /// <param name="popState">Returns the UI to its previous state, which hides the window.</param>
    /// <param name="openStoreLink">Opens the application's store page.</param>
    public UpdateRequiredWindowLogic(IUpdateRequiredView view, Func<bool> isMandatoryUpdate, Func<bool> playerDataLoadedProperly,
        Action enterMainMenu, Action popState, Action openStoreLink)
    {
        _view = view;
        _isMandatoryUpdate = isMandatoryUpdate;
        _playerDataLoadedProperly = playerDataLoadedProperly;
        _enterMainMenu = enterMainMenu;
        _popState = popState;
        _openStoreLink = openStoreLink;
    }

    /// <summary>Starts hearing the view's buttons (while the window's object is enabled).</summary>
    public void Listen()
    {
        if (_listening) return;
        _listening = true;
        _view.OnOkButtonClicked += UpdateRequiredView_OnOkButtonClicked;
        _view.OnCancelButtonClicked += UpdateRequiredView_OnCancelButtonClicked;
    }

    public void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        _view.OnOkButtonClicked -= UpdateRequiredView_OnOkButtonClicked;
        _view.OnCancelButtonClicked -= UpdateRequiredView_OnCancelButtonClicked;
    }

    /// <summary>The window starts showing.</summary>
    public void OnOpen() => _view.SetCancelButton(!_isMandatoryUpdate());

    /// <summary>The window has been hidden.</summary>
    public void OnClose()
    {
        if (_playerDataLoadedProperly()) _enterMainMenu();
    }

    /// <summary>The store page; the window stays for when the player comes back.</summary>
    public void UpdateRequiredView_OnOkButtonClicked() => _openStoreLink();

    /// <summary>Back to the previous state; a mandatory update cannot be put aside.</summary>
    public void UpdateRequiredView_OnCancelButtonClicked()
    {
        if (_isMandatoryUpdate()) return;
        _popState();
    }

    /// <summary>Opens the window directly; the action is not kept.</summary>
    public void OpenWindow(Action? action = null)
    {
        OnOpen();
        _view.Show();
    }

    public void QuitApps() { }
}
