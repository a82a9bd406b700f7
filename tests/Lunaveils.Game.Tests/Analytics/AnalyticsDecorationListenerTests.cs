/*
 * Fires game signals at a scene that holds the decoration installer and checks which analytics
 * events come out and with what values. Create builds the world with a RecordingModule bound as
 * the IAnalyticsModule, so a test arranges its data, fires on the project bus or the scene bus,
 * and then reads the recorded names and maps. The world is disposed by the test that asked for it.
 */
using Orvani.Lunaveils.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Story;
using Orvani.Lunaveils.UI;

namespace Lunaveils.Game.Tests.Analytics;

/// <summary>The estate's listener in a scene with the estate's signals and a UI model.</summary>
public sealed class AnalyticsDecorationListenerTests
{
    private static (AnalyticsWorld World, RecordingModule Module) Create()
    {
        var module = new RecordingModule();
        // The module is returned beside the world because the tests read their results from it.
        return (new AnalyticsWorld(scene: b =>
        {
            b.BindInstance<IAnalyticsModule>(module);
            b.Install(new DialogueSignalInstaller());
            b.DeclareSignal<ChangeStateSignal>();
            b.DeclareSignal<EnvironmentSignal.RewardDaySignal>();
            b.BindInstance(new UIModel());
            b.Install(new AnalyticsDecorationInstaller());
        }), module);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(120, true)]
    public void A_decoration_is_reported_only_when_it_cost_coins(int coins, bool reported)
    {
        var (w, module) = Create();
        using var _ = w;
        // The change has to be stored before the signal fires: the signal itself carries no
        // values, so the reported ones come from this data.
        w.Resolve<BookKeepingDecorationData>().changeDecorationData = new ChangeDecorationData
        {
            questId = "A01-D02-03", pickedDecorationIndex = coins == 0 ? 0 : 2, coinUsed = coins,
        };

        w.World.ProjectContext.Signals.Fire(new EnvironmentSignal.ChangeDecorationSignal());

        Assert.Equal(reported, module.Names.Contains("updateDecoration"));
        if (!reported) return;
        // The quest id supplies three of the numbers: A01-D02-03 gives area 1, day 2 and quest 3,
        // and it also goes out whole as questName.
        var map = module.Last("updateDecoration");
        Assert.Equal((1, 2, 3, "A01-D02-03", 2, 120),
            (map["area"].AsInt, map["day"].AsInt, map["questNumber"].AsInt, map["questName"].AsText, map["decoration"].AsInt, map["coinUsed"].AsInt));
    }

    [Theory]
    [InlineData(EnumButtonBehavior.GoToState, EnumState.MainMenu_ComingSoon, true)]
    [InlineData(EnumButtonBehavior.PushState, EnumState.MainMenu_ComingSoon, false)]
    public void Going_to_the_coming_soon_screen_reports_the_last_level_reached(EnumButtonBehavior behaviour, EnumState state, bool reported)
    {
        var (w, module) = Create();
        using var _ = w;
        var reached = 0;
        w.World.ProjectContext.Signals.Subscribe<GlobalSignal.MaxLevelReachedSignal>(() => reached++);

        w.Scene.Signals.Fire(new ChangeStateSignal(behaviour, state));

        // One scene signal has two effects, an analytics event and a MaxLevelReachedSignal on the
        // project bus. PushState to the same screen causes neither.
        Assert.Equal(reported ? 1 : 0, module.Names.Count(n => n == "maxLevelReached"));
        Assert.Equal(reported ? 1 : 0, reached);
    }

    [Fact]
    public void A_dialogue_at_the_first_level_is_also_the_first_dialogue()
    {
        var (w, module) = Create();
        using var _ = w;

        w.Scene.Signals.Fire(new DialogueFinishedSignal("A01-D01-01", true));

        // Skip(1) passes over the event recorded when the world starts. The order matters here:
        // firstDialogue goes out before dialogue_finish.
        Assert.Equal(["firstDialogue", "dialogue_finish"], module.Names.Skip(1));
        Assert.True(module.Last("firstDialogue")["isSkipped"].AsBool);
        // The two events spell the same flag differently: firstDialogue holds a boolean,
        // dialogue_finish the upper-case text TRUE.
        Assert.Equal(("A01-D01-01", "TRUE"), (module.Last("dialogue_finish")["dialogueId"].AsText, module.Last("dialogue_finish")["isSkipped"].AsText));
    }
}
