/*
 * Checks how a language is chosen and applied, which languages are offered, and whether the
 * start-up texts have terms. The first test registers a small scene of its own, with a main state
 * and the language window over it, and compares leaving by close with leaving by OK. The second
 * runs the game on a copy of its resources with one term file removed. The third walks from the
 * disclaimer to the estate and gathers each term that has no translation.
 */
using Lunaveils.Engine.UI;
using Lunaveils.Engine.Scenes;
using Orvani.Lunaveils.App;
using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;
using Orvani.Lunaveils.Localisation;
using Orvani.Lunaveils.UI;
using static Orvani.Lunaveils.UI.EnumWindowBehavior;
using Productions = Orvani.Lunaveils.Foundation.ZORConstants.Scenes.Productions;

namespace Orvani.Lunaveils.Tests.Startup;

/// <summary>The settings language window, the languages the windows offer, and the terms of the start-up screens.</summary>
public sealed class LanguageWindowTests
{
    /// <summary>
    /// Keys both the registered scene and its window group; the two must agree for the window to
    /// belong to this scene.
    /// </summary>
    private const string SceneName = "Language-Window-Test";

    /// <summary>A scene with a main state and the settings language window over it.</summary>
    private static void RegisterSettingsScene(RoadWorld road)
    {
        var windows = new UISettings
        {
            sceneWindowGroupStruct =
            [
                new SceneWindowGroupStruct
                {
                    sceneName = SceneName,
                    windowGroupList = [new WindowGroupStruct { name = "Group", windowList = [new WindowStruct { windowPrefab = LanguageWindowTemplates.SettingsWindow, orderInLayer = 10 }] }],
                },
            ],
        };
        // The main state replaces what is shown while the language state lies over it, so leaving
        // the window by either button brings the main state back.
        road.World.Scenes.Register(new DelegateSceneDefinition(SceneName, ctx => UIFrameworkInstaller.BuildUI(ctx), () =>
        [
            new UISettingsInstaller(windows),
            new UIFrameworkInstaller(new UIFrameworkSetup
            {
                ModelSettings = new UIModelSettings(
                [
                    UIModelSettings.State(EnumState.MainMenu, Replace),
                    UIModelSettings.State(EnumState.ChangeLanguage, Overlay, EnumWindowName.ChangeLanguage),
                ]),
            }),
        ]));
    }

    [Fact]
    public void The_settings_window_applies_its_choice_on_OK_and_forgets_it_on_close()
    {
        using var road = new RoadWorld();
        RegisterSettingsScene(road);
        road.Open(SceneName);
        var context = road.World.Scenes.ActiveScene!.Context!;
        var ui = context.Resolve<UIEvent>();
        var model = context.Resolve<UIModel>();
        var localized = new List<string>();
        // Records each applied language, so an empty list proves that picking a row alone applies
        // nothing.
        road.World.ProjectContext.Signals.Subscribe<OnLocalizeSignal>(s => localized.Add(s.LanguageCode));
        road.Host.Step();
        var controller = road.Find<ChangeLanguageViewController>();
        var view = road.Find<ChangeLanguageView>();

        // Looks the row up again on each call, so it reads the controller's current elements.
        ChangeLanguageLayoutElementView Row(int i) => controller.layoutElements[i].changeLanguageLayoutElementView!;

        ui.TriggerChangeActiveState(EnumButtonBehavior.PushState, EnumState.ChangeLanguage);
        road.Settle();
        Assert.Equal(["en-US", "id"], controller.layoutElements.Select(r => r.languageData!.languageCode));
        Assert.True(Row(0).toggleLanguage!.IsOn);
        Assert.True(Row(0).activePanel!.ActiveSelf);

        road.Tap(Row(1).toggleLanguage!);
        // A tap stores the choice only in BookKeepingUiData. The language in use changes later, on
        // OK.
        Assert.Equal("id", road.Resolve<BookKeepingUiData>().currentChosenLanguageCode);
        Assert.True(Row(1).activePanel!.ActiveSelf);
        Assert.False(Row(0).activePanel!.ActiveSelf);
        road.Tap(view.buttonClose!);
        road.Settle();

        Assert.Equal(EnumState.MainMenu, model.activeState.Name);
        // Closing puts the pending choice back to the language in use, and the toggles follow, so
        // the next opening does not start from the abandoned pick.
        Assert.Equal("en-US", road.Resolve<BookKeepingUiData>().currentChosenLanguageCode);
        Assert.True(Row(0).toggleLanguage!.IsOn);
        Assert.False(Row(1).toggleLanguage!.IsOn);
        Assert.Equal("en-US", road.Resolve<LocalizationManager>().CurrentLanguage);
        Assert.Empty(localized);

        ui.TriggerChangeActiveState(EnumButtonBehavior.PushState, EnumState.ChangeLanguage);
        road.Settle();
        road.Tap(Row(1).toggleLanguage!);
        road.Tap(view.buttonOK!);
        road.Settle();

        Assert.Equal(EnumState.MainMenu, model.activeState.Name);
        Assert.Equal("id", road.Resolve<PlayerStateData>().currentLanguage.Value);
        Assert.Equal("id", road.Resolve<LocalizationManager>().CurrentLanguage);
        // One entry across both visits: the abandoned pick raised no signal and OK raised exactly
        // one.
        Assert.Equal(["id"], localized);
        Assert.Equal("Bahasa", view.GameObject.FindDescendant("Ribbon")!.FindChild("Title")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_language_without_its_term_file_is_offered_by_no_window_and_the_game_stays_in_English()
    {
        // Works on a temporary copy, because deleting the term file from the test's own output
        // would break other tests that read it.
        var resources = Directory.CreateTempSubdirectory("lunaveils-resources-").FullName;
        try
        {
            CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content", "Resources"), resources);
            File.Delete(Path.Combine(resources, "Localization", "id.txt"));
            // The device asks for the very language whose file is gone, so the game has to fall
            // back to English. Being declared inside the try block, the road is disposed before
            // the finally block deletes its folder.
            using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "Indonesian", ResourcesRoot = resources });

            road.Open();
            road.Host.Step(2);

            var window = road.Find<DisclaimerSceneController>().changeLanguageWindow!;
            Assert.True(window.GameObject.ActiveInHierarchy);
            // The missing language disappears from the rows themselves, so a player cannot pick
            // it.
            Assert.Equal(["en-US"], window.Rows.Select(r => r.languageData!.languageCode));
            Assert.Equal("en-US", road.Resolve<LocalizationManager>().CurrentLanguage);
            Assert.Equal("en-US", road.Resolve<PlayerStateData>().currentLanguage.Value);
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void Every_text_of_the_start_up_screens_has_its_term()
    {
        using var road = new RoadWorld(new RoadOptions { DeviceLanguage = "French" });
        var wrapper = road.Resolve<LocalizationWrapper>();
        // Misses are gathered and asserted once at the end, so a failure names them all, sorted
        // and without repeats.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Check()
        {
            // Sees only the Localize components that exist at that moment, which is why it is
            // called again on each screen. Components with an empty term are passed over.
            foreach (var localize in road.World.FindAll<Localize>())
                if (localize.Term.Length > 0 && !wrapper.TryGetTranslation(localize.Term, out _)) missing.Add(localize.Term);
        }

        road.Open();
        road.Host.Step(2);
        Check();
        var window = road.Find<DisclaimerSceneController>().changeLanguageWindow!;
        road.Settle();
        // The language window has to be confirmed before the road can run on to Play.
        road.Tap(window.buttonOK!);
        road.RunToPlay();
        Check();
        // Opens the estate directly; only its texts matter here, not the way there.
        road.Open(Productions.ENVIRONMENT);
        road.Host.Step(2);
        Check();

        // These terms are named by constants in code and might not sit on any component during the
        // walk, so they are looked up directly.
        foreach (var term in new[]
                 {
                     UpdateRequiredView.OptionalMessageTerm, InitialLoadSystem.RestartAppMessageKey, InitialLoadSystem.CorruptFileMessageKey,
                     InitialLoadSystem.ReportButtonKey, InitialLoadSystem.ContinueButtonKey, NewSplashController.LoadingTextTerm, LifeSystemFullTerm,
                 })
            if (!wrapper.TryGetTranslation(term, out _)) missing.Add(term);
        Assert.Empty(missing);
    }

    private const string LifeSystemFullTerm = LiveOps.LifeSystem.LIFE_FULL_KEY;

    private static void CopyDirectory(string from, string to)
    {
        // Folders come first because File.Copy does not create missing parents. Relative paths
        // keep the layout, so Localization/id.txt under the source ends up at Localization/id.txt
        // under the target.
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        // File.Copy throws when the destination already exists, so the target has to be a fresh
        // folder.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
