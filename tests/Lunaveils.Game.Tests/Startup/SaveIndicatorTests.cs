/*
 * Fires progress and finish signals into a test world and checks what the save badge shows and how
 * long it stays. xUnit makes a new instance for each test, so the constructor gives each one its
 * own world and badge, and Dispose releases the world. Both tests wait until the badge from the
 * world's own first save has hidden before they fire signals, so that save cannot mix with their
 * keys.
 */
using Lunaveils.Game.Tests.Analytics;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.DevTools;
using static Orvani.Lunaveils.Contracts.AnalyticsConst.SaveLoadType;

namespace Orvani.Lunaveils.Tests.Startup;

public sealed class SaveIndicatorTests : IDisposable
{
    private readonly AnalyticsWorld _w = new(load: false);
    private readonly CanvasSaveIndicator _indicator;

    public SaveIndicatorTests()
    {
        var world = _w.World;
        world.Templates.Register(CanvasSaveIndicator.Template, CanvasSaveIndicator.Build);
        // The badge gets the same ProjectContext whose Signals the helpers below fire on, which is
        // how their signals reach it.
        _indicator = world.Templates.Instantiate(CanvasSaveIndicator.Template, world.Scenes.PersistentScene, world.ProjectContext).GetComponent<CanvasSaveIndicator>()!;
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    private void Progress(string key, AnalyticsConst.SaveLoadType type) => _w.World.ProjectContext.Signals.Fire(new GlobalSignal.SaveLoadProgressSignal(key, type));

    private void Finish(string key, AnalyticsConst.SaveLoadType type) => _w.World.ProjectContext.Signals.Fire(new GlobalSignal.SaveLoadFinishSignal(key, type));

    private void WaitUntilHidden() => Assert.True(_w.Host.StepUntil(() => !_indicator.IsShowing, 2000), "the badge stays");

    private string Shown => _indicator.textIndicator!.Value;

    [Fact]
    public void Overlapping_saves_and_loads_keep_the_badge_until_the_last_finishes_then_it_hides_three_seconds_later()
    {
        // The new player's first save, through the real save queue.
        Assert.Equal("SAVE PlayerIsFirstTime", Shown);
        WaitUntilHidden();

        Progress("PlayerStateData", SAVE);
        Assert.True(_indicator.IsShowing);
        Assert.Equal("SAVE PlayerStateData", Shown);
        // The same key loading is tracked apart from its save.
        Progress("PlayerStateData", LOAD);
        Progress("PlayerQuestData", SAVE);
        Assert.Equal(["PlayerStateData", "PlayerQuestData"], _indicator.keySave);
        Assert.Equal(["PlayerStateData"], _indicator.keyLoad);

        Finish("PlayerStateData", SAVE);
        Finish("PlayerStateData", LOAD);
        // Two of the three operations have ended, so the text names the one still running instead
        // of announcing a finish.
        Assert.Equal("SAVE PlayerQuestData", Shown);
        Finish("PlayerQuestData", SAVE);
        Assert.Equal("FINISH SAVE PlayerQuestData", Shown);

        // The steps bracket the 3 s delay: 1.5 + 1.4 = 2.9 s still shows the badge, and 0.2 more
        // makes 3.1 s.
        _w.Host.StepSeconds(1.5f);
        _w.Host.StepSeconds(1.4f);
        Assert.True(_indicator.IsShowing);
        _w.Host.StepSeconds(0.2f);
        _w.Host.Step();
        Assert.False(_indicator.IsShowing);
        Assert.Equal("", Shown);
    }

    [Fact]
    public void A_finish_never_reported_in_progress_still_hides_the_badge_and_a_new_save_within_the_delay_keeps_it()
    {
        WaitUntilHidden();
        Progress("CloudSave", SAVE);
        // This key was never in progress, so its finish must neither replace the text nor end the
        // wait for CloudSave.
        Finish("PlayerIAPData", LOAD);
        Assert.Equal("SAVE CloudSave", Shown);
        Finish("CloudSave", SAVE);
        Assert.Equal("FINISH SAVE CloudSave", Shown);

        _w.Host.StepSeconds(2f);
        // Starts 2 s into the delay. The check comes 4 s later, 6 s after the CloudSave finish, so
        // a hide left over from that finish would show.
        Progress("PlayerBoosterData", SAVE);
        _w.Host.StepSeconds(2f);
        _w.Host.StepSeconds(2f);
        Assert.True(_indicator.IsShowing);
        Assert.Equal("SAVE PlayerBoosterData", Shown);

        Finish("PlayerBoosterData", SAVE);
        // The delay counts afresh from this finish: 2 + 1.1 = 3.1 s.
        _w.Host.StepSeconds(2f);
        _w.Host.StepSeconds(1.1f);
        _w.Host.Step();
        Assert.False(_indicator.IsShowing);
    }
}
