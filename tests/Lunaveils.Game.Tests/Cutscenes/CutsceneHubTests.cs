using Lunaveils.Engine.Core;
using Orvani.Lunaveils.Contracts;

namespace Orvani.Lunaveils.Tests.Cutscenes;

/// <summary>The cutscene hub: one per world, its listeners called at once in the order they were added.</summary>
public sealed class CutsceneHubTests
{
    [Fact]
    public void A_load_request_and_a_closed_line_reach_the_listeners_of_their_own_world_in_the_order_they_were_added()
    {
        using var world = new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger() });
        using var other = new World(new WorldOptions { Logger = new global::Lunaveils.Engine.Logging.Logger() });
        var hub = SlateCutsceneEvent.Of(world);
        var heard = new List<string>();
        SlateCutsceneEvent.LoadCutscene first = (id, type) => heard.Add("first " + id + "-" + (int)type);
        SlateCutsceneEvent.DialogueDelegate closed = (id, skipped) => heard.Add("closed '" + id + "' " + skipped);

        // Nobody listens yet, and taking off a listener that was never added does nothing.
        hub.Fire_OnLoadCutscene("A01-D01-01", CutsceneType.PreDecorate);
        hub.OnCloseDialogueEvent -= closed;
        hub.Fire_CloseDialogue("", true);

        hub.OnLoadCutsceneEvent += first;
        hub.OnLoadCutsceneEvent += (id, type) => heard.Add("second " + id + "-" + (int)type);
        hub.OnCloseDialogueEvent += closed;
        SlateCutsceneEvent.Of(other).Fire_OnLoadCutscene("A09-D09-09", CutsceneType.PostDecorate);
        SlateCutsceneEvent.Of(other).Fire_CloseDialogue("x", false);
        hub.Fire_OnLoadCutscene("A12-D03-07", CutsceneType.PostDecorate);
        hub.Fire_CloseDialogue("", true);
        hub.OnLoadCutsceneEvent -= first;
        hub.OnCloseDialogueEvent -= closed;
        hub.Fire_OnLoadCutscene("A01-D01-02", CutsceneType.PreDecorate);
        hub.Fire_CloseDialogue("", true);

        Assert.Same(hub, SlateCutsceneEvent.Of(world));
        Assert.Equal(["first A12-D03-07-1", "second A12-D03-07-1", "closed '' True", "second A01-D01-02-0"], heard);
    }
}
