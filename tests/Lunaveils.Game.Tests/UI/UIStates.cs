/*
 * Supplies a ready set of UI states and windows and builds a UIFixture from them, so that
 * integration tests need not define their own. Estate says which windows belong to each state,
 * Windows says how each window is made, and Fixture joins the two, registers the UI templates and
 * passes the caller's additions on to UIFixture.Create.
 */
using Lunaveils.Engine.Core;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;
using static Orvani.Lunaveils.UI.EnumWindowName;
using S = Orvani.Lunaveils.UI.EnumState;

namespace Orvani.Lunaveils.Tests.UI;

/// <summary>A small estate-like set of states and windows shared by the integration tests.</summary>
internal static class UIStates
{
    /// <summary>
    /// IAP_Shop shares HeaderUI with MainMenu, which gives a Replace move where one window belongs
    /// to both states. Empty and Decorate have no windows. The splash and match-three states list
    /// windows that Windows does not supply; a test that needs them can pass extraWindows.
    /// </summary>
    public static UIModelSettings Estate() => new(
    [
        UIModelSettings.State(S.MainMenu, Replace, HeaderUI, FooterUI, CoreLoop),
        UIModelSettings.State(S.Settings, Overlay, EnumWindowName.Settings),
        UIModelSettings.State(S.Lives, Overlay, EnumWindowName.Lives),
        UIModelSettings.State(S.IAP_Shop, Replace, EnumWindowName.Shop, HeaderUI),
        UIModelSettings.State(S.Modal, Overlay, EnumWindowName.Modal),
        UIModelSettings.State(S.Transition_BlockerModal, Overlay, EnumWindowName.Transition_BlockerModal),
        UIModelSettings.State(S.MainMenu_DayComplete, Overlay, DayComplete),
        UIModelSettings.State(S.MainMenu_NewDay, Overlay, EnumWindowName.MainMenu_NewDay),
        UIModelSettings.State(S.MainMenu_Dialog, Overlay, Conversation),
        UIModelSettings.State(S.Empty, Replace),
        UIModelSettings.State(S.Decorate, Replace),
        UIModelSettings.State(S.Splash_MainMenu, Replace, EnumWindowName.Splash_MainMenu),
        UIModelSettings.State(S.Splash_Quit, Overlay, EnumWindowName.Splash_Quit),
        UIModelSettings.State(S.MatchThree_InGame, Replace, EnumWindowName.MatchThree_InGame),
        UIModelSettings.State(S.MatchThree_Quit, Overlay, EnumWindowName.MatchThree_Quit),
        UIModelSettings.State(S.Generic_Loadout, Overlay, Loadout),
    ]);

    /// <summary>
    /// Only MainMenu's three windows start visible. The orders layer the screen: bars at 10,
    /// screens at 20, Modal at 50, and the blocker at 60 so that it covers an open modal.
    /// </summary>
    public static TestWindow[] Windows() =>
    [
        new(HeaderUI, Visible: true, Order: 10),
        new(FooterUI, Visible: true, Order: 10),
        new(CoreLoop, Visible: true),
        new(EnumWindowName.Settings, Enter: 0.3f, Exit: 0.2f, Order: 20),
        new(EnumWindowName.Lives, Enter: 1.0f, Exit: 0.2f, Order: 20),
        new(EnumWindowName.Shop, Enter: 0.3f, Exit: 0.2f, Order: 20),
        new(EnumWindowName.Modal, Order: 50),
        new(EnumWindowName.Transition_BlockerModal, Order: 60),
        new(DayComplete),
        new(EnumWindowName.MainMenu_NewDay),
        new(Conversation),
        new(Loadout),
    ];

    /// <summary>
    /// Both modal and the extras are optional. Extra windows are appended and do not replace an
    /// entry of the same name.
    /// </summary>
    public static UIFixture Fixture(S initial = S.MainMenu, UIModalSettings? modal = null, Action<World>? registerMore = null,
        Action<global::Lunaveils.Engine.DI.Binder>? bindMore = null, Action<global::Lunaveils.Engine.Scenes.SceneBuildContext>? buildMore = null,
        string sceneName = "04-Environment", IEnumerable<TestWindow>? extraWindows = null)
    {
        // With modal settings the scene gets the real Modal window and dialogs.
        var windows = Windows().Select(w => modal is not null && w.Name == EnumWindowName.Modal ? w with { Template = UITemplates.ModalWindow } : w);
        return UIFixture.Create(Estate(), windows.Concat(extraWindows ?? []), sceneName, modal, world =>
        {
            // The UI templates go in first, so registerMore runs on a world that already has them.
            UITemplates.Register(world.Templates);
            registerMore?.Invoke(world);
        }, initial, bindMore, buildMore);
    }
}
