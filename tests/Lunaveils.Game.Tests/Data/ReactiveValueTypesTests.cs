/*
 * Pins how the reactive properties and the string collection behave when used directly. The
 * property tests record what a subscriber receives: the current value at once, then a value only
 * when it differs from the last, and completion on dispose. The collection tests check that copies
 * stand apart from the collection and that each kind of change raises its own event, with a count
 * event only when the number of items changes.
 */
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data;

public sealed class ReactiveValueTypesTests
{
    [Fact]
    public void New_properties_hold_their_kind_default_and_a_string_holds_the_empty_text()
    {
        Assert.Equal(0, new ObscuredIntReactiveProperty().Value);
        Assert.False(new ObscuredBoolReactiveProperty().Value);
        Assert.Equal(0f, new ObscuredFloatReactiveProperty().Value);
        Assert.Equal(0d, new ObscuredDoubleReactiveProperty().Value);
        // The parameterless constructor gives empty text, while an explicit null is kept as null,
        // so the two are different starting states.
        Assert.Equal("", new ObscuredStringReactiveProperty().Value);
        Assert.Null(new ObscuredStringReactiveProperty(null).Value);
    }

    [Fact]
    public void Subscribing_delivers_the_current_value_then_only_changes()
    {
        var property = new ObscuredIntReactiveProperty(5);
        var seen = new List<int>();
        using var _ = property.Subscribe(seen.Add);

        property.Value = 5;
        property.Value = 6;
        property.Value = 6;

        Assert.Equal([5, 6], seen);
    }

    [Fact]
    public void Strings_compare_by_content_not_by_reference()
    {
        var property = new ObscuredStringReactiveProperty("ab");
        var seen = new List<string?>();
        using var _ = property.Subscribe(seen.Add);

        // This is a new string instance with the same characters; a comparison by reference would
        // let a second "ab" through to the subscriber.
        property.Value = new string(['a', 'b']);
        property.Value = null;
        property.Value = null;

        Assert.Equal(["ab", null], seen);
    }

    [Fact]
    public void Disposing_a_property_completes_its_subscribers()
    {
        var property = new ObscuredBoolReactiveProperty();
        var completed = false;
        using var _ = property.Subscribe(_ => { }, _ => completed = true);

        property.Dispose();

        Assert.True(completed);
    }

    [Fact]
    public void Collection_from_a_list_keeps_duplicates_and_its_set_copy_collapses_them()
    {
        // Only the count is checked for the set, because a HashSet promises no enumeration order.
        var fromSet = new ObscuredStringReactiveCollection(new HashSet<string> { "a", "b" });
        var fromList = new ObscuredStringReactiveCollection(new List<string> { "a", "a", "b" });

        Assert.Equal(2, fromSet.Count);
        Assert.Equal(["a", "a", "b"], fromList.ToStringList());
        Assert.Equal(new HashSet<string> { "a", "b" }, fromList.ToStringHashSet());
        Assert.Equal(["a", "a", "b"], fromList.ToStringArray());
    }

    [Fact]
    public void Copies_are_not_reached_by_later_changes()
    {
        var collection = new ObscuredStringReactiveCollection(["x"]);
        var list = collection.ToStringList();
        var array = collection.ToStringArray();
        var set = collection.ToStringHashSet();

        // Both an append and an in-place replacement follow the copies; a live view would show z
        // and y.
        collection.Add("y");
        collection[0] = "z";

        Assert.Equal(["x"], list);
        Assert.Equal(["x"], array);
        Assert.Equal(["x"], set);
    }

    [Fact]
    public void Collection_notifies_add_remove_replace_move_reset_and_count()
    {
        var collection = new ObscuredStringReactiveCollection();
        var log = new List<string>();
        using var subscriptions = new CompositeDisposable(
            collection.ObserveAdd().Subscribe(e => log.Add($"add {e.Value}@{e.Index}")),
            collection.ObserveRemove().Subscribe(e => log.Add($"remove {e.Value}@{e.Index}")),
            collection.ObserveReplace().Subscribe(e => log.Add($"replace {e.OldValue}>{e.NewValue}@{e.Index}")),
            collection.ObserveMove().Subscribe(e => log.Add($"move {e.Value} {e.OldIndex}>{e.NewIndex}")),
            collection.ObserveReset().Subscribe(_ => log.Add("reset")),
            collection.ObserveCountChanged().Subscribe(c => log.Add($"count {c}")));

        // The contents run [a], [b, a], [b, c], [c, b], [c], then empty. That is why the removed b
        // is reported at index 1, and why the replacement and the move, which keep two items, add
        // no count line.
        collection.Add("a");
        collection.Insert(0, "b");
        collection[1] = "c";
        collection.Move(0, 1);
        collection.Remove("b");
        collection.Clear();

        Assert.Equal(
        [
            "add a@0", "count 1",
            "add b@0", "count 2",
            "replace a>c@1",
            "move b 0>1",
            "remove b@1", "count 1",
            "reset", "count 0",
        ], log);
        Assert.Empty(collection);
    }
}
