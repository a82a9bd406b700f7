/*
 * Specifies a generic dictionary that also keeps its entries in a fixed order and can be read by
 * key or by position. It holds the data twice, in an ordered list and in a keyed table, so many
 * tests change it one way and check it the other, and check after a failed call that neither side
 * moved. Most start from the three entries of Abc. The later tests cover the untyped interfaces,
 * where keys and values arrive as objects and are checked at run time.
 */
using System.Collections;
using System.Collections.Specialized;

// Inside the collection's own namespace tree, so the name wins over System.Collections.Generic.OrderedDictionary.
namespace Orvani.Collections.Specialized.Tests;

public sealed class OrderedDictionaryTests
{
    private static OrderedDictionary<string, int> Abc()
    {
        var d = new OrderedDictionary<string, int>();
        d.Add("a", 1);
        d.Add("b", 2);
        d.Add("c", 3);
        return d;
    }

    /// <summary>
    /// Compares the full sequence of keys, so a missing, extra or misplaced entry fails.
    /// </summary>
    private static void AssertOrder(OrderedDictionary<string, int> d, params string[] keys)
        => Assert.Equal(keys, d.Select(p => p.Key));

    [Fact]
    public void Add_returns_the_new_position_and_entries_keep_their_order()
    {
        var d = new OrderedDictionary<string, int>();
        Assert.Equal(0, d.Add("z", 26));
        Assert.Equal(1, d.Add("a", 1));
        // With string keys an int in the brackets can only mean a position: d[1] is the second
        // entry, "a", whose value is also 1.
        Assert.Equal(1, d[1]);
        Assert.Equal(26, d["z"]);
        Assert.Equal(1, d.IndexOfKey("a"));
        Assert.Equal(-1, d.IndexOfKey("q"));
        AssertOrder(d, "z", "a");
    }

    [Theory]
    [InlineData(0, new[] { "x", "a", "b", "c" })]
    [InlineData(2, new[] { "a", "b", "x", "c" })]
    [InlineData(3, new[] { "a", "b", "c", "x" })]
    public void Insert_places_the_entry_at_the_position(int index, string[] order)
    {
        var d = Abc();
        d.Insert(index, "x", 9);
        AssertOrder(d, order);
        Assert.Equal(9, d[index]);
        Assert.Equal(9, d["x"]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Insert_outside_zero_to_count_fails_on_index_and_changes_nothing(int index)
    {
        var d = Abc();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => d.Insert(index, "x", 9));
        Assert.Equal("index", e.ParamName);
        // Looking up the key as well as the order shows that the table did not take "x" before the
        // index was refused.
        Assert.False(d.ContainsKey("x"));
        AssertOrder(d, "a", "b", "c");
    }

    [Fact]
    public void Duplicate_keys_fail_before_anything_changes()
    {
        var d = Abc();
        // Position 0 is valid, so only the key can be at fault. Had the list been changed before
        // the key check, the order below would show it.
        Assert.Throws<ArgumentException>(() => d.Insert(0, "b", 7));
        Assert.Throws<ArgumentException>(() => d.Add("c", 7));
        Assert.Equal(3, d.Count);
        Assert.Equal(2, d["b"]);
        AssertOrder(d, "a", "b", "c");
    }

    [Fact]
    public void Writing_by_key_keeps_a_present_position_and_appends_a_new_key()
    {
        var d = Abc();
        // A present key is overwritten where it stands, so "a" stays at 0, while the unknown "n"
        // goes to the end at 3.
        d["a"] = 10;
        d["n"] = 14;
        AssertOrder(d, "a", "b", "c", "n");
        Assert.Equal(10, d[0]);
        Assert.Equal(14, d[3]);
    }

    [Fact]
    public void Writing_by_position_keeps_the_key_and_updates_both_stores()
    {
        var d = Abc();
        d[1] = 20;
        Assert.Equal(20, d["b"]);
        Assert.Equal(new KeyValuePair<string, int>("b", 20), d.ElementAt(1));
        Assert.Contains(20, d.Values);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void Bad_positions_fail_with_the_collection_message(int index)
    {
        const string message = "'index' must be non-negative and less than the size of the collection";
        var d = Abc();
        var remove = Assert.Throws<ArgumentOutOfRangeException>(() => d.RemoveAt(index));
        var write = Assert.Throws<ArgumentOutOfRangeException>(() => d[index] = 1);
        foreach (var e in new[] { remove, write })
        {
            Assert.Equal("index", e.ParamName);
            Assert.StartsWith(message, e.Message);
        }
        // For reading, only the exception type is fixed, not the message or parameter name.
        Assert.Throws<ArgumentOutOfRangeException>(() => d[index]);
        AssertOrder(d, "a", "b", "c");
    }

    [Fact]
    public void Removing_keeps_both_stores_in_step()
    {
        var d = Abc();
        d.RemoveAt(0);
        Assert.True(d.Remove("c"));
        // An absent key is an ordinary false, but a null key throws, as seen below.
        Assert.False(d.Remove("missing"));
        AssertOrder(d, "b");
        Assert.Equal(["b"], d.Keys);
        Assert.Throws<KeyNotFoundException>(() => d["a"]);
        Assert.Throws<ArgumentNullException>(() => d.Remove(null!));
        Assert.Throws<ArgumentNullException>(() => d.IndexOfKey(null!));
    }

    [Fact]
    public void Removing_a_pair_ignores_its_value()
    {
        ICollection<KeyValuePair<string, int>> d = Abc();
        // The stored value is 2, not 999, yet the entry goes, since the key alone decides.
        // Contains, by contrast, compares the value too.
        Assert.True(d.Remove(new KeyValuePair<string, int>("b", 999)));
        Assert.DoesNotContain(d, p => p.Key == "b");
        Assert.True(d.Contains(new KeyValuePair<string, int>("a", 1)));
        Assert.False(d.Contains(new KeyValuePair<string, int>("a", 2)));
    }

    [Fact]
    public void Clear_empties_the_collection()
    {
        var d = Abc();
        d.Clear();
        Assert.Empty(d);
        Assert.Empty(d.Keys);
        // Position 0 and the absence of a duplicate error show that both the list and the table
        // were emptied.
        Assert.Equal(0, d.Add("a", 1));
    }

    [Fact]
    public void The_comparer_serves_look_ups_and_positions()
    {
        var d = new OrderedDictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        d.Add("Key", 1);
        Assert.Equal(0, d.IndexOfKey("KEY"));
        // The comparer treats this as the present "Key", so the entry is overwritten at position 0
        // rather than a second one appended.
        d["kEy"] = 5;
        Assert.Single(d);
        Assert.Equal(5, d[0]);
        Assert.True(d.Remove("key"));
    }

    [Fact]
    public void Capacity_must_not_be_negative()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new OrderedDictionary<string, int>(-1));
        Assert.Equal("capacity", e.ParamName);
        Assert.StartsWith("'capacity' must be non-negative", e.Message);
        Assert.Empty(new OrderedDictionary<string, int>(0));
        Assert.Empty(new OrderedDictionary<string, int>(0, StringComparer.Ordinal));
    }

    [Fact]
    public void Untyped_access_checks_key_and_value_types()
    {
        IOrderedDictionary ints = new OrderedDictionary<int, int>();
        var badKey = Assert.Throws<ArgumentException>(() => ints.Add("one", 1));
        Assert.Equal("key", badKey.ParamName);
        Assert.StartsWith("'key' must be of type System.Int32", badKey.Message);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => ints.Add(null!, 1)).ParamName);
        ints.Add(1, 10);
        // The cast to object selects the indexer by key; a plain int, as in ints[0] below, selects
        // the one by position.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => ints[(object)1] = null).ParamName);
        var badValue = Assert.Throws<ArgumentException>(() => ints[0] = "ten");
        Assert.Equal("value", badValue.ParamName);
        Assert.StartsWith("'value' must be of type System.Int32", badValue.Message);
        // The earlier value is intact after both refused writes.
        Assert.Equal(10, ints[(object)1]);

        IOrderedDictionary strings = new OrderedDictionary<string, string?>();
        // Whether null is accepted depends on the value type: string and int? can hold it, while
        // int above refuses it.
        strings.Insert(0, "k", null);
        Assert.True(strings.Contains("k"));
        Assert.Null(strings["k"]);
        strings.Remove("k");
        Assert.Empty(strings);

        IOrderedDictionary nullableInts = new OrderedDictionary<string, int?>();
        nullableInts.Add("n", null);
        Assert.Null(nullableInts[0]);
    }

    [Fact]
    public void Int_keys_read_by_position_through_the_class_and_by_key_through_the_dictionary()
    {
        var d = new OrderedDictionary<int, string>();
        d.Add(10, "ten");
        d.Add(5, "five");
        // Position 1 and key 5 name the same entry here. On the class an int key is hidden by the
        // position indexer, so key access goes through the interface.
        Assert.Equal("five", d[1]);
        Assert.Equal("five", ((IDictionary<int, string>)d)[5]);
    }

    [Fact]
    public void Pair_enumeration_follows_the_list_and_dictionary_enumeration_the_table()
    {
        var d = Abc();
        d.Insert(0, "first", 0);

        Assert.Equal(new KeyValuePair<string, int>("first", 0), d.First());
        Assert.Equal(0, d[0]);
        Assert.Equal(["first", "a", "b", "c"], ((IEnumerable)d).Cast<KeyValuePair<string, int>>().Select(p => p.Key));
        // Compared as sets, because the order of Keys is not promised to match the list.
        Assert.Equal(d.Keys.ToHashSet(), new HashSet<string> { "first", "a", "b", "c" });

        var entries = new List<object>();
        var e = ((IDictionary)d).GetEnumerator();
        while (e.MoveNext()) entries.Add(e.Key);
        // The dictionary enumerator must follow the order of Keys, whatever that is, not the order
        // of the list.
        Assert.Equal(d.Keys.Cast<object>(), entries);

        var copy = new object[4];
        ((ICollection)d).CopyTo(copy, 0);
        Assert.Equal(new KeyValuePair<string, int>("first", 0), copy[0]);
    }

    [Fact]
    public void Changing_the_collection_breaks_a_running_enumeration()
    {
        var d = Abc();
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Count is 3 on the first pass, so the key "x3" is new and Add itself succeeds; the
            // enumerator then throws on its next move.
            foreach (var _ in d) d.Add("x" + d.Count, 0);
        });
    }

    [Fact]
    public void Sync_root_is_one_object_and_the_collection_is_not_fixed()
    {
        ICollection c = Abc();
        // A lock on SyncRoot only works if each read returns the same object.
        Assert.Same(c.SyncRoot, c.SyncRoot);
        Assert.False(c.IsSynchronized);
        Assert.False(((IDictionary)c).IsFixedSize);
        Assert.False(((IDictionary)c).IsReadOnly);
    }
}
