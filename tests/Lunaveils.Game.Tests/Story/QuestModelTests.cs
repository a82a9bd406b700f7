/*
 * Checks how quest models are fetched by id and what they expose. Both tests build a fresh gateway
 * whose decoration store and lookups write to one in-memory log, so the logged lines belong to
 * that test alone. One test covers ids without a model and the refused writes, the other a model
 * that loads and its decoration groups.
 */
using Lunaveils.Engine.Content;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Estate;
using Orvani.Lunaveils.Story;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class QuestModelTests
{
    private static (QuestGateway Gateway, MemoryLogSink Log) Gateway()
    {
        var sink = new MemoryLogSink();
        var log = new global::Lunaveils.Engine.Logging.Logger(sink);
        var bundles = new AssetBundleStore();
        return (new QuestGateway(bundles, new DecorationModelStore(bundles, log), log), sink);
    }

    [Fact]
    public void A_quest_without_a_model_is_logged_once_and_gives_nothing_every_time()
    {
        var (gateway, log) = Gateway();

        // The same miss is asked for twice but logged once, so three lookups leave two error
        // lines. An id shaped like a path is reported as a missing quest too.
        Assert.Null(gateway.GetItemById("A09-D09-09"));
        Assert.Null(gateway.GetItemById("A09-D09-09"));
        Assert.Null(gateway.GetItemById("../questdata/A01-D01-01"));

        Assert.Equal(["There is no quest with id = A09-D09-09", "There is no quest with id = ../questdata/A01-D01-01"],
            log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
        Assert.Throws<NotSupportedException>(() => gateway.AddData(new QuestModelStructure("A09-D09-09", 9, 0, 9, Quest.GoalType.None, "", false, [], 0, [], 0)));
        Assert.Throws<NotSupportedException>(() => gateway.RemoveData("A01-D01-01"));
    }

    [Fact]
    public void A_model_reads_its_record_values_and_its_groups_and_says_which_group_it_lacks()
    {
        var (gateway, _) = Gateway();
        var model = gateway.GetItemById("A01-D03-01")!;

        // A repeated lookup gives the same instance, so its holders share one model.
        Assert.Same(model, gateway.GetItemById("A01-D03-01"));
        Assert.Equal(("A01-D03-01", Quest.GoalType.Decorate, "3/3", 1, 3, 3, "icon_statue"), (model.QuestId, model.Goal, model.GroupId, model.Area, model.Day, model.Cost, model.DecorateEditIcon));
        Assert.Equal(["Amelia", "Alex"], model.ActiveNpcs);
        Assert.Equal("Statue_Angel", model.GetDecorationModel("Main", 0).FileName);
        var missing = Assert.Throws<InvalidOperationException>(() => model.GetDecorationModel("Side", 0));
        Assert.Equal("Invalid when searching for DecorationModel with group Side in A01-D03-01", missing.Message);
        Assert.True(gateway.GetItemById("A01-D03-04")!.IsAreaRestored);
        // This end-of-day quest has no Main group, so asking for it throws instead of returning an
        // empty group.
        var endOfDay = gateway.GetItemById("A01-D03-05")!;
        Assert.False(endOfDay.IsAreaRestored);
        Assert.Equal("A01-D03-05has no Main Group", Assert.Throws<InvalidOperationException>(endOfDay.GetMainGroup).Message);
    }
}
