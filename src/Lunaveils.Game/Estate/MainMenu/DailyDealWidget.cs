/*
 * Shows the running daily deal as a widget in the main menu and leads to its window.
 * DailyDealWidgetView.Build puts together the chest, the timer pill and the view, then adds the
 * controller. While enabled, the controller listens to the deal's remaining time, writes the text
 * into the view and destroys the widget at zero.
 */
using Lunaveils.Engine.DI;
using Orvani.Lunaveils.LiveOps;
using Orvani.Lunaveils.UI;
using R3;

namespace Orvani.Lunaveils.Estate;

/// <summary>
/// The daily-deal widget: its timer follows the deal's countdown, a tap opens the deal window while a list is
/// held, and it takes itself away when the deals end.
/// </summary>
public sealed class WidgetDailyDealLayoutElementViewController : WidgetLayoutElementViewController
{
    [Inject] private BookKeepingDailyDealData _bookKeepingDailyDealData = null!;
    [Inject] private LevelUIRequests _uiRequests = null!;

    /// <summary>
    /// Holds the subscriptions of one enabled period. OnDisable uses Clear, not Dispose, because a
    /// disposed CompositeDisposable would at once dispose whatever the next OnEnable adds.
    /// </summary>
    private readonly CompositeDisposable _watching = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        // The widget is passed as state, so the static lambda captures nothing.
        _watching.Add(_bookKeepingDailyDealData.dealRemainingTimeString.Subscribe(this, static (text, self) => self.widgetLayoutElementView?.SetTimerText(text)));
        _watching.Add(_bookKeepingDailyDealData.dealRemainingTime.Subscribe(this, static (seconds, self) =>
        {
            // Zero already counts as ended: 0.5 seconds keeps the widget, 0 destroys it.
            if (seconds <= 0f) self.DestroyWidget();
        }));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _watching.Clear();
    }

    protected override void WidgetLayoutElementView_OnWidgetButtonClicked()
    {
        // With no deal held the tap does nothing.
        if (_bookKeepingDailyDealData.IsDailyDealExist) _uiRequests.GoToState(EnumState.DailyDeal);
    }
}

/// <summary>The daily-deal widget's look: a gold-banded chest over its countdown.</summary>
public static class DailyDealWidgetView
{
    public const string Template = "Estate/MainMenu/Widget/DailyDeal";

    public static void Build(global::Lunaveils.Engine.Core.GameObject root)
    {
        // The global:: prefix is needed because inside this namespace the bare name Lunaveils
        // means Orvani.Lunaveils, not the engine's root namespace.
        root.AddComponent<global::Lunaveils.Engine.UI.RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(170, 196));
        var button = root.AddComponent<global::Lunaveils.Engine.UI.Button>();
        button.Style = null;
        var view = root.AddComponent<WidgetEventLayoutElementView>();
        view.buttonWidget = button;
        UIKit.Picture(root, "Chest", new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(160, 160), System.Numerics.Vector2.Zero,
            static (b, r, _) => DailyWindowViews.PaintChest(b, r, hot: true), new System.Numerics.Vector2(0.5f, 0));
        // The pill is 58 high at the bottom of a 196 high widget, so it starts at 138 and covers
        // the last 22 of the 160 high chest.
        var timer = UIKit.Picture(root, "Timer", new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(170, 58), System.Numerics.Vector2.Zero, static (b, r, _) =>
        {
            b.FillShadow(r.Offset(0, 6f), r.Height / 2f, 10f, Foundation.Style.Palette.Shadow.Fade(0.6f));
            b.FillRoundedRect(r, r.Height / 2f, Foundation.Style.Palette.Outline);
            b.FillRoundedRectGradient(r.Inset(4f), r.Height / 2f - 4f, Foundation.Style.Palette.PanelInset.Lighten(0.12f), Foundation.Style.Palette.PanelInset);
        }, new System.Numerics.Vector2(0.5f, 1)).GameObject;
        var text = UIKit.Label(timer, "Time", "", Foundation.Style.TextStyle.Counter with { Size = 36f }, title: true);
        text.RectTransform.Stretch(10, 2, 10, 4);
        text.BestFit = true;
        view.timerObject = timer;
        view.textTimer = text;
        // Added last, when the view already has its button, timer object and text.
        root.AddComponent<WidgetDailyDealLayoutElementViewController>();
    }
}
