/*
 * Pins the JSON form of reactive and plain values under three converters, each reached through
 * settings made by JsonSettings.Create. With ObscuredValueConverter a reactive property is an
 * object with Value and HasValue, and reading fills the instance the record already holds. With
 * ObscuredReactivePropertyValueConverter it is a bare value, and reading puts a new property in
 * its place. Holder carries the reactive members through both paths, while Plain wraps a single
 * value to check its conversion and error path.
 */
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Reactive;
using Newtonsoft.Json;
using Orvani.Lunaveils.Data;
using R3;

namespace Lunaveils.Game.Tests.Data;

public sealed class ReactiveValueJsonTests
{
    private static readonly JsonSerializerSettings Settings = JsonSettings.Create(new ObscuredValueConverter());

    /// <summary>
    /// The declaration order of the members is their order in the expected texts, so moving or
    /// renaming one breaks the string comparisons.
    /// </summary>
    private sealed class Holder
    {
        public ObscuredIntReactiveProperty i { get; set; } = new();
        public ObscuredBoolReactiveProperty b { get; set; } = new();
        public ObscuredFloatReactiveProperty f { get; set; } = new();
        public ObscuredDoubleReactiveProperty d { get; set; } = new();
        public ObscuredStringReactiveProperty s { get; set; } = new();
        public ObscuredStringReactiveCollection list { get; set; } = new();
    }

    private sealed class Plain<T>
    {
        public T? v { get; set; }
    }

    [Fact]
    public void Reactive_values_take_the_value_and_has_value_object_form()
    {
        var holder = new Holder
        {
            i = new(12), b = new(true), f = new(5f), d = new(3d), s = new(null), list = new(["a", "a", "b"]),
        };

        var text = Json.Serialize(holder, Settings);

        Assert.Equal(
            """{"i":{"Value":12,"HasValue":true},"b":{"Value":true,"HasValue":true},"f":{"Value":5.0,"HasValue":true},"d":"""
            + """{"Value":3.0,"HasValue":true},"s":{"Value":null,"HasValue":true},"list":["a","a","b"]}""",
            text);
    }

    /// <summary>
    /// A float widened to double before writing would turn 0.1f into 0.10000000149011612, so the
    /// first row fails if the float type is lost on the way. The last row shows that a whole number
    /// keeps its decimal part.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.5f, "1.5")]
    [InlineData(-2f, "-2.0")]
    public void Floats_are_written_in_their_shortest_round_trip_form(float value, string expected)
        => Assert.Equal($$"""{"v":{{expected}}}""", Json.Serialize(new Plain<float> { v = value }, Settings));

    [Fact]
    public void Reading_assigns_into_the_property_the_record_holds_and_notifies_it()
    {
        var holder = new Holder();
        var property = holder.i;
        var seen = new List<int>();
        using var _ = property.Subscribe(seen.Add);

        JsonConvert.PopulateObject("""{"i":{"Value":7,"HasValue":false},"list":["x","y"]}""", holder, Settings);

        Assert.Same(property, holder.i);
        // The 0 came on subscribing and the 7 from populating. Had the read swapped in another
        // property, this subscriber would have seen only the 0.
        Assert.Equal([0, 7], seen);
        Assert.Equal(["x", "y"], holder.list);
    }

    [Fact]
    public void Reading_appends_to_the_collection_the_record_holds()
    {
        // The list starts with an item so that appending can be told from replacing; populating a
        // collection that is not empty makes it grow.
        var holder = new Holder { list = new(["kept"]) };
        var collection = holder.list;

        JsonConvert.PopulateObject("""{"list":["x","y"]}""", holder, Settings);

        Assert.Same(collection, holder.list);
        Assert.Equal(["kept", "x", "y"], holder.list);
    }

    /// <summary>
    /// Each row is JSON text, target type and expected result. Halves go to the even neighbour, so
    /// 2.5 gives 2 and 3.5 gives 4. Quoted numbers and flags are parsed, a bare true read as a
    /// string takes .NET's spelling, True, and null read as int gives 0.
    /// </summary>
    public static TheoryData<string, Type, object?> LenientReads() => new()
    {
        { "2.5", typeof(int), 2 },
        { "3.5", typeof(int), 4 },
        { "\"7\"", typeof(int), 7 },
        { "-4", typeof(int), -4 },
        { "1", typeof(bool), true },
        { "0", typeof(bool), false },
        { "\"TRUE\"", typeof(bool), true },
        { "\"false\"", typeof(bool), false },
        { "\"2.25\"", typeof(double), 2.25 },
        { "4", typeof(double), 4.0 },
        { "\"0.5\"", typeof(float), 0.5f },
        { "12", typeof(string), "12" },
        { "true", typeof(string), "True" },
        { "null", typeof(string), null },
        { "null", typeof(int), 0 },
    };

    [Theory]
    [MemberData(nameof(LenientReads))]
    public void Plain_values_read_with_the_lenient_conversions(string json, Type kind, object? expected)
    {
        var type = typeof(Plain<>).MakeGenericType(kind);
        var read = Json.Parse("{\"v\":" + json + "}", type, "test", Settings)!;

        Assert.Equal(expected, type.GetProperty("v")!.GetValue(read));
    }

    /// <summary>
    /// These rows mark the limits of the lenient reads: 3000000000 is above int's maximum of
    /// 2147483647, and the quoted "7.5" fails although an unquoted fraction is rounded.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", typeof(int))]
    [InlineData("3000000000", typeof(int))]
    [InlineData("\"7.5\"", typeof(int))]
    [InlineData("\"maybe\"", typeof(bool))]
    [InlineData("\"ten\"", typeof(double))]
    [InlineData("{\"x\":1}", typeof(int))]
    [InlineData("[1]", typeof(string))]
    public void A_value_of_the_wrong_kind_is_a_conversion_error(string json, Type kind)
    {
        var type = typeof(Plain<>).MakeGenericType(kind);

        var error = Assert.Throws<JsonDocumentException>(() => Json.Parse("{\"v\":" + json + "}", type, "test", Settings));

        // Json.Parse wraps the converter's exception, so the cause is in InnerException while the
        // outer error carries the path of the failing member.
        Assert.IsType<JsonSerializationException>(error.InnerException);
        Assert.Equal("v", error.Path);
    }

    /// <summary>
    /// Matching is on the exact type: int? is refused although int is admitted. The reactive
    /// property is refused too, which leaves it to the object form with Value and HasValue.
    /// </summary>
    [Theory]
    [InlineData(typeof(int), true)]
    [InlineData(typeof(bool), true)]
    [InlineData(typeof(float), true)]
    [InlineData(typeof(double), true)]
    [InlineData(typeof(string), true)]
    [InlineData(typeof(int?), false)]
    [InlineData(typeof(long), false)]
    [InlineData(typeof(decimal), false)]
    [InlineData(typeof(object), false)]
    [InlineData(typeof(ObscuredIntReactiveProperty), false)]
    public void The_value_converter_admits_exactly_the_five_plain_kinds(Type type, bool admitted)
        => Assert.Equal(admitted, new ObscuredValueConverter().CanConvert(type));

    [Fact]
    public void Bare_property_converter_writes_the_plain_value_and_reads_a_new_property()
    {
        var settings = JsonSettings.Create(new ObscuredReactivePropertyValueConverter());
        var holder = new Holder { i = new(3), d = new(2d), s = new("t") };
        var kept = holder.i;

        var text = Json.Serialize(holder, settings);
        JsonConvert.PopulateObject("""{"i":9,"s":null}""", holder, settings);

        Assert.Equal("""{"i":3,"b":false,"f":0.0,"d":2.0,"s":"t","list":[]}""", text);
        // The old property is replaced here, so a subscriber to it would hear nothing of the 9.
        // The JSON null makes the member itself null, not a property that holds null.
        Assert.NotSame(kept, holder.i);
        Assert.Equal(9, holder.i.Value);
        Assert.Null(holder.s);
    }

    [Theory]
    [InlineData(typeof(ObscuredIntReactiveProperty), true)]
    [InlineData(typeof(ObscuredStringReactiveProperty), true)]
    [InlineData(typeof(ReactiveProperty<int>), false)]
    [InlineData(typeof(ObscuredReactiveProperty<int>), false)]
    [InlineData(typeof(int), false)]
    public void Bare_property_converter_admits_only_the_five_reactive_types(Type type, bool admitted)
        => Assert.Equal(admitted, new ObscuredReactivePropertyValueConverter().CanConvert(type));

    [Fact]
    public void Reactive_collection_converter_round_trips_a_collection_of_plain_values()
    {
        var settings = JsonSettings.Create(new ReactiveCollectionValueConverter());
        var collection = new ReactiveCollection<int>([3, 1, 2]);

        var text = Json.Serialize(collection, settings);
        // Items go through the lenient conversions as well: 5.5 rounds to 6 and the quoted "6" is
        // parsed.
        var read = Json.Parse<ReactiveCollection<int>>("[4, 5.5, \"6\"]", "test", settings)!;

        Assert.Equal("[3,1,2]", text);
        Assert.Equal([4, 6, 6], read);
    }

    [Theory]
    [InlineData(typeof(ReactiveCollection<string>), true)]
    [InlineData(typeof(ReactiveCollection<double>), true)]
    [InlineData(typeof(ReactiveCollection<long>), false)]
    [InlineData(typeof(ObscuredStringReactiveCollection), false)]
    [InlineData(typeof(List<string>), false)]
    public void Reactive_collection_converter_admits_only_the_generic_collection_of_plain_values(Type type, bool admitted)
        => Assert.Equal(admitted, new ReactiveCollectionValueConverter().CanConvert(type));

    [Fact]
    public void Reactive_collection_converter_refuses_a_value_that_is_not_enumerable()
    {
        using var writer = new JsonTextWriter(new StringWriter());

        // WriteJson is called directly, which skips the CanConvert check a serializer makes first,
        // so the converter has to reject the boxed 5 itself.
        var error = Assert.Throws<JsonSerializationException>(() => new ReactiveCollectionValueConverter().WriteJson(writer, 5, JsonSerializer.Create()));

        Assert.Equal("Error writing json for Int32", error.Message);
    }
}
