/*
 * Checks which notifications ReactiveCollection sends for each change, and in what order. Recorder
 * subscribes to all six streams and writes them into one list, so a test can compare a complete
 * history, including events that must not appear. The remaining tests cover the count stream's
 * optional first value, completion on Dispose, and use through the plain list interfaces.
 */
using Lunaveils.Engine.Reactive;
using R3;

namespace Lunaveils.Engine.Tests.Reactive;

public sealed class ReactiveCollectionTests
{
    /// <summary>Every notification of one collection, in the order they came, as text.</summary>
    private sealed class Recorder : IDisposable
    {
        private readonly CompositeDisposable _subscriptions = new();

        /// <summary>
        /// Takes only what happens after construction, so items given to the collection's
        /// constructor leave no entries. Since each stream has its own subscription, the order in
        /// Events is the order in which the collection raises them.
        /// </summary>
        public Recorder(ReactiveCollection<string> collection)
        {
            collection.ObserveAdd().Subscribe(e => Events.Add($"add {e.Index} {e.Value}")).AddTo(_subscriptions);
            collection.ObserveRemove().Subscribe(e => Events.Add($"remove {e.Index} {e.Value}")).AddTo(_subscriptions);
            collection.ObserveReplace().Subscribe(e => Events.Add($"replace {e.Index} {e.OldValue}>{e.NewValue}")).AddTo(_subscriptions);
            collection.ObserveMove().Subscribe(e => Events.Add($"move {e.OldIndex}>{e.NewIndex} {e.Value}")).AddTo(_subscriptions);
            collection.ObserveReset().Subscribe(_ => Events.Add("reset")).AddTo(_subscriptions);
            collection.ObserveCountChanged().Subscribe(c => Events.Add($"count {c}")).AddTo(_subscriptions);
        }

        public List<string> Events { get; } = new();

        public void Dispose() => _subscriptions.Dispose();
    }

    [Fact]
    public void Add_and_insert_report_index_then_count()
    {
        var collection = new ReactiveCollection<string>();
        using var recorder = new Recorder(collection);

        collection.Add("a");
        collection.Add("b");
        // Inserting before "b" reports index 1, the new item's place, and the count follows the
        // add as it does for Add.
        collection.Insert(1, "c");

        Assert.Equal(["a", "c", "b"], collection);
        Assert.Equal(["add 0 a", "count 1", "add 1 b", "count 2", "add 1 c", "count 3"], recorder.Events);
    }

    [Fact]
    public void Remove_reports_the_index_the_item_had()
    {
        var collection = new ReactiveCollection<string>(["a", "b", "a", "c"]);
        using var recorder = new Recorder(collection);

        // Only the first "a" goes, leaving b, a, c, so index 2 is then "c". The failed Remove of
        // "zzz" must add no event.
        Assert.True(collection.Remove("a"));
        collection.RemoveAt(2);
        Assert.False(collection.Remove("zzz"));

        Assert.Equal(["b", "a"], collection);
        Assert.Equal(["remove 0 a", "count 3", "remove 2 c", "count 2"], recorder.Events);
    }

    [Fact]
    public void Setting_an_item_reports_a_replace_without_a_count()
    {
        var collection = new ReactiveCollection<string>(["a", "b"]);
        using var recorder = new Recorder(collection);

        collection[1] = "x";
        // Writing an equal value still reports a replace; the collection does not filter by
        // equality.
        collection[1] = "x";

        Assert.Equal(["a", "x"], collection);
        Assert.Equal(["replace 1 b>x", "replace 1 x>x"], recorder.Events);
    }

    /// <summary>
    /// The target is the index in the finished list: moving 0 to 2 takes out a, leaving b c, then
    /// puts it at 2, giving b c a. A move from 1 to 1 changes nothing but is still reported.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "b c a")]
    [InlineData(2, 0, "c a b")]
    [InlineData(1, 1, "a b c")]
    public void Move_puts_the_item_at_the_new_index(int from, int to, string expected)
    {
        var collection = new ReactiveCollection<string>(["a", "b", "c"]);
        using var recorder = new Recorder(collection);
        // Read before the move, because afterwards this index may hold another item.
        var moved = collection[from];

        collection.Move(from, to);

        Assert.Equal(expected.Split(' '), collection);
        Assert.Equal([$"move {from}>{to} {moved}"], recorder.Events);
    }

    /// <summary>
    /// Valid indexes are 0 to 2, and 3 is refused as a target too. Both arguments must be checked
    /// before the item is taken out, or a bad target would leave the list one short.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 3)]
    [InlineData(-1, 0)]
    public void Move_out_of_range_changes_nothing(int from, int to)
    {
        var collection = new ReactiveCollection<string>(["a", "b", "c"]);
        using var recorder = new Recorder(collection);

        Assert.Throws<ArgumentOutOfRangeException>(() => collection.Move(from, to));

        Assert.Equal(["a", "b", "c"], collection);
        Assert.Empty(recorder.Events);
    }

    [Fact]
    public void Clear_reports_a_reset_and_a_count_only_when_there_were_items()
    {
        var collection = new ReactiveCollection<string>(["a", "b"]);
        using var recorder = new Recorder(collection);

        collection.Clear();
        // Clearing an empty collection still reports a reset, but no count, as that stays 0.
        collection.Clear();

        Assert.Empty(collection);
        Assert.Equal(["reset", "count 0", "reset"], recorder.Events);
    }

    [Fact]
    public void Count_stream_can_start_with_the_current_count()
    {
        var collection = new ReactiveCollection<string>(["a", "b"]);
        var counts = new List<int>();
        // With the flag set, the subscriber gets 2 at once and 3 after the add. Recorder leaves it
        // out, so its logs start with the first change.
        using var _ = collection.ObserveCountChanged(notifyCurrentCount: true).Subscribe(counts.Add);

        collection.Add("c");

        Assert.Equal([2, 3], counts);
    }

    [Fact]
    public void Dispose_completes_every_stream_and_later_subscribers_complete_at_once()
    {
        var collection = new ReactiveCollection<int>();
        var completed = new List<string>();
        // The second callback runs on completion; values are ignored since none are sent here.
        collection.ObserveAdd().Subscribe(_ => { }, _ => completed.Add("add"));
        collection.ObserveRemove().Subscribe(_ => { }, _ => completed.Add("remove"));
        collection.ObserveReplace().Subscribe(_ => { }, _ => completed.Add("replace"));
        collection.ObserveMove().Subscribe(_ => { }, _ => completed.Add("move"));
        collection.ObserveReset().Subscribe(_ => { }, _ => completed.Add("reset"));
        collection.ObserveCountChanged().Subscribe(_ => { }, _ => completed.Add("count"));

        collection.Dispose();
        var late = false;
        // Subscribing after Dispose must not throw, and the completion arrives within the
        // Subscribe call, as late is checked without waiting.
        collection.ObserveAdd().Subscribe(_ => { }, _ => late = true);

        Assert.Equal(["add", "remove", "replace", "move", "reset", "count"], completed);
        Assert.True(late);
    }

    [Fact]
    public void Works_as_a_list_for_readers_that_know_only_the_interfaces()
    {
        // The source set offers no indexer, so the constructor must accept a plain sequence. The
        // braces then call Add twice, giving a, b, a, with duplicates allowed.
        IList<string> list = new ReactiveCollection<string>(new HashSet<string> { "a" }) { "b", "a" };
        IReadOnlyList<string> read = (ReactiveCollection<string>)list;

        Assert.Equal(3, read.Count);
        Assert.Equal(1, list.IndexOf("b"));
        Assert.True(list.Contains("a"));
        var copy = new string[4];
        // Copying from index 1 leaves slot 0 null, which the check below turns into an empty
        // string.
        list.CopyTo(copy, 1);
        Assert.Equal(["", "a", "b", "a"], copy.Select(s => s ?? ""));
    }
}
