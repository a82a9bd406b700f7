/*
 * Shows and hides a window by its object's active flag, raising a begin and a complete event in
 * the same call, so both have run when Show or Hide returns. The back button and the toggle go
 * through the virtual Show and Hide, so a subclass's overrides apply there too.
 */
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Foundation;

namespace Quenlo.UI;

public interface IUiElement
{
    void Show();
    void Hide();
}

public interface IBackButtonListener
{
    void OnBackButton();
}

/// <summary>The utility library's simple window: shown and hidden by its active flag, with events around both.</summary>
[Kept]
public class UIWindow : Component, IUiElement, IBackButtonListener
{
    public event Action<UIWindow>? OnShowBegins;
    public event Action<UIWindow>? OnShowComplete;
    public event Action<UIWindow>? OnHideBegins;
    public event Action<UIWindow>? OnHideComplete;

    public bool registerToBackButtonHandle { get; set; } = true;
    public bool bringForward { get; set; } = true;
    public GameObject? collisionBlocker { get; set; }

    public virtual void Show()
    {
        GameObject.SetActive(true);
        ShowBegins();
        ShowComplete();
    }

    public virtual void Hide()
    {
        // The flag changes before the events, so OnHideBegins handlers run after the object was
        // told to deactivate.
        GameObject.SetActive(false);
        HideBegins();
        HideComplete();
    }

    public virtual void OnBackButton() => Hide();

    /// <summary>
    /// An override that skips the base call raises no OnShowBegins and leaves the blocker
    /// untouched.
    /// </summary>
    protected virtual void ShowBegins()
    {
        OnShowBegins?.Invoke(this);
        collisionBlocker?.SetActive(true);
    }

    protected virtual void ShowComplete() => OnShowComplete?.Invoke(this);

    protected virtual void HideBegins() => OnHideBegins?.Invoke(this);

    protected virtual void HideComplete() => OnHideComplete?.Invoke(this);

    public void ToggleShow()
    {
        // An active object whose component is disabled takes the Show branch.
        if (GameObject.ActiveSelf && Enabled) Hide();
        else Show();
    }
}
