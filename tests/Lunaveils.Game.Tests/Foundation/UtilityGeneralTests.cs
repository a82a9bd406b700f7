/*
 * Checks the general helpers: callbacks, lists and sets, enums, type lookup by reflection and deep
 * cloning. The small empty types at the top are test data for the reflection searches, which scan
 * this whole assembly. Adding, removing or rebasing a type in those families therefore changes the
 * expected lists. The nested enum, list and clone types serve one test group each, and the tests
 * share no mutable state.
 */
using Orvani.Lunaveils;
using Quenlo;
using Quenlo.Extension;
using Quenlo.Reflection;
using Quenlo.Utilities;

namespace Lunaveils.Game.Tests.Foundation;

/// <summary>
/// The chain Root, Child, GrandChild gives the search both a direct and an indirect descendant. The
/// marker interface and its one implementer show that implementing an interface does not count as
/// inheriting.
/// </summary>
public class InheritanceRoot;
public class InheritanceChild : InheritanceRoot;
public sealed class InheritanceGrandChild : InheritanceChild;
public interface IInheritanceMarker;
public sealed class InheritanceByInterfaceOnly : IInheritanceMarker;

/// <summary>
/// Two classes close the generic base over int directly and one over string. GenericOfIntDeeper
/// reaches the int version only through a non-generic class in between, which the search must not
/// report.
/// </summary>
public class GenericRoot<T>;
public sealed class GenericOfInt : GenericRoot<int>;
public sealed class GenericOfString : GenericRoot<string>;
public class GenericOfIntDeeper : GenericOfIntBase;
public class GenericOfIntBase : GenericRoot<int>;

public sealed class UtilityGeneralTests
{
    /// <summary>
    /// Holds a negative member and a repeated value on purpose: read as unsigned, -1 becomes the
    /// largest value, and two names for 2 must both be counted.
    /// </summary>
    private enum Unsigned
    {
        Negative = -1,
        Zero = 0,
        Two = 2,
        AlsoTwo = 2,
    }

    [Fact]
    public void SafeInvokeCallback_calls_only_a_set_action()
    {
        // These are extension calls, so a null delegate is passed as an argument and the helper
        // has to skip it instead of throwing.
        Action? none = null;
        Action<int>? noneWithValue = null;
        none.SafeInvokeCallback();
        noneWithValue.SafeInvokeCallback(1);

        var calls = new List<object>();
        Action some = () => calls.Add("called");
        Action<bool> withBool = b => calls.Add(b);
        Action<string> withReference = s => calls.Add(s);
        some.SafeInvokeCallback();
        withBool.SafeInvokeCallback(true);
        withReference.SafeInvokeCallback("ref");
        // The list holds objects, so one assertion checks the order of the calls as well as the
        // value and type each callback received.
        Assert.Equal(["called", true, "ref"], calls);
    }

    [Fact]
    public void GenericCallback_reports_success_and_failure()
    {
        var reports = new List<(bool, string?)>();
        GenericCallback callback = (ok, error) => reports.Add((ok, error));
        callback(true, null);
        callback(false, "no data");
        Assert.Equal([(true, null), (false, "no data")], reports);
    }

    [Fact]
    public void AddUnique_skips_an_equal_element()
    {
        var list = new List<string> { "a" };
        list.AddUnique("a");
        list.AddUnique("b");
        Assert.Equal(["a", "b"], list);
    }

    /// <summary>
    /// Both directions matter: { 1 } against { 1, 2 } is false although each element of the first
    /// is in the second. Repeats collapse, so { 1, 2, 2 } equals { 2, 1 }, and two empty sequences
    /// are equal.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 2, 1 }, true)]
    [InlineData(new int[0], new int[0], true)]
    [InlineData(new[] { 1 }, new[] { 1, 2 }, false)]
    [InlineData(new[] { 1, 3 }, new[] { 1, 2 }, false)]
    public void SetEquals_ignores_order_and_repeats(int[] first, int[] second, bool expected)
        => Assert.Equal(expected, first.SetEquals(second));

    [Fact]
    public void SetEquals_uses_the_given_equality()
        => Assert.True(new[] { "A", "b" }.SetEquals(["B", "a"], StringComparer.OrdinalIgnoreCase));

    [Fact]
    public void EnumUtils_orders_by_unsigned_value_and_counts_names()
    {
        // Two appears twice because values are listed once per name; the length is 4 for the same
        // reason, though there are just three distinct values.
        Assert.Equal([Unsigned.Zero, Unsigned.Two, Unsigned.Two, Unsigned.Negative], EnumUtils.GetValues<Unsigned>());
        Assert.Equal(4, EnumUtils.GetLength<Unsigned>());
    }

    /// <summary>
    /// Pairs a type with its expected element type. A string is a sequence of characters but yields
    /// itself, as does the non-sequence int; GuidList has no type argument of its own, so its
    /// element must come from what it inherits; a dictionary yields its key-value pair.
    /// </summary>
    public static TheoryData<Type, Type> SequenceTypes() => new()
    {
        { typeof(int[]), typeof(int) },
        { typeof(List<string>), typeof(string) },
        { typeof(IEnumerable<double>), typeof(double) },
        { typeof(Dictionary<string, int>), typeof(KeyValuePair<string, int>) },
        { typeof(string), typeof(string) },
        { typeof(int), typeof(int) },
        { typeof(GuidList), typeof(Guid) },
        { typeof(HashSet<Uri>), typeof(Uri) },
    };

    [Theory]
    [MemberData(nameof(SequenceTypes))]
    public void GetElementType_finds_the_sequence_element(Type sequence, Type element)
        => Assert.Equal(element, TypeSystem.GetElementType(sequence));

    [Fact]
    public void Inherited_types_are_classes_below_the_base_only()
    {
        var assemblies = new[] { typeof(UtilityGeneralTests).Assembly };
        // The base itself is left out, and the comparison is ordered, so Child must come before
        // GrandChild.
        Assert.Equal([typeof(InheritanceChild), typeof(InheritanceGrandChild)],
            HelperMethod.GetAllInheritedTypes(typeof(InheritanceRoot), assemblies));
        Assert.Empty(HelperMethod.GetAllInheritedTypes(typeof(IInheritanceMarker), assemblies));

        // The program's own assemblies include this one.
        Assert.Contains(typeof(InheritanceGrandChild), HelperMethod.GetAllInheritedTypes(typeof(InheritanceRoot)));
        Assert.Contains(typeof(InheritanceGrandChild), new InheritTypeListAttribute(typeof(InheritanceRoot)).GetAllInheritedType());
        // Without an argument the attribute falls back to object as its base.
        Assert.Equal(typeof(object), new InheritTypeListAttribute().baseType);
    }

    [Fact]
    public void Generic_inheritance_looks_at_the_direct_base_and_its_first_argument()
    {
        var found = HelperMethod.GetAllInheritedWithGenericTypes(typeof(GenericRoot<>), typeof(int), [typeof(UtilityGeneralTests).Assembly]);
        // GenericOfString fails on the argument and GenericOfIntDeeper on its direct base, which
        // is not generic. Comparing as sets leaves the order of discovery open.
        Assert.Equal(new HashSet<Type> { typeof(GenericOfInt), typeof(GenericOfIntBase) }, found.ToHashSet());
    }

    [Fact]
    public void Clone_makes_a_deep_copy_of_a_serializable_value()
    {
        // One leaf is placed in both fields so that the copy can be checked for keeping the shape
        // of the object graph, not only its values.
        var shared = new CloneLeaf { Name = "leaf" };
        var source = new CloneRoot(7) { Items = ["a", "b"], First = shared, Second = shared };

        var copy = HelperMethod.Clone(source)!;

        Assert.NotSame(source, copy);
        // Secret has no setter and its field is private, so a 7 here shows that private state is
        // copied along with the public fields.
        Assert.Equal(7, copy.Secret);
        Assert.Equal(["a", "b"], copy.Items);
        Assert.NotSame(source.Items, copy.Items);
        Assert.Equal("leaf", copy.First!.Name);
        Assert.NotSame(shared, copy.First);
        Assert.Same(copy.First, copy.Second); // shared references stay shared
        // Changing the copy's list must leave the source at two items, which proves the list
        // itself was duplicated.
        copy.Items.Add("c");
        Assert.Equal(2, source.Items.Count);
    }

    [Fact]
    public void Clone_refuses_a_type_not_marked_serializable()
    {
        // InheritanceRoot carries no Serializable attribute. The refusal names the parameter, and
        // only the start of the message is compared because ArgumentException appends the
        // parameter name to it.
        var e = Assert.Throws<ArgumentException>(() => HelperMethod.Clone(new InheritanceRoot()));
        Assert.Equal("source", e.ParamName);
        Assert.StartsWith("The type must be serializable.", e.Message);
        // Null is not an error for a serializable type: it clones to null.
        Assert.Null(HelperMethod.Clone<CloneLeaf>(null));
    }

    public sealed class GuidList : List<Guid>;

    [Serializable]
    public sealed class CloneLeaf
    {
        public string Name = "";
    }

    [Serializable]
    public sealed class CloneRoot
    {
        private int _secret;

        private CloneRoot() { }

        public CloneRoot(int secret) => _secret = secret;

        public int Secret => _secret;
        public List<string> Items = [];
        public CloneLeaf? First;
        public CloneLeaf? Second;
    }
}
