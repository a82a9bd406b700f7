/*
 * Exercises the engine's JSON layer through Parse and Serialize: error positions, added
 * converters, default settings and type names. Each test builds its own settings or takes the
 * defaults, passes a small literal or object through, and asserts on the result or the exception.
 * Shape, Circle, Square and Drawing form a small hierarchy for the type-name tests, while Record
 * serves the scalar ones. CircleOnly supplies the settings whose binder lists a single type.
 */
using System.Globalization;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lunaveils.Engine.Tests.Json;

public class Shape
{
    public string Name { get; set; } = "";
}

public sealed class Circle : Shape
{
    public double Radius { get; set; }
}

public sealed class Square : Shape
{
    public double Side { get; set; }
}

/// <summary>
/// Main is declared as the base type and Payload as object, so both can hold a value whose real
/// type differs from the declared one; that is where a $type entry matters.
/// </summary>
public sealed class Drawing
{
    public Shape? Main { get; set; }
    public object? Payload { get; set; }
}

/// <summary>
/// The order and number of these properties are part of a test: Added_converter_is_used_both_ways
/// compares the complete serialized text.
/// </summary>
public sealed class Record
{
    public int Count { get; set; }
    public double Ratio { get; set; }
    public string? When { get; set; }
    public object? Anything { get; set; }
}

public class JsonTests
{
    /// <summary>
    /// Lines count from 1, so the first case, broken after two newlines, reports 3. In the fourth,
    /// 99999999999 exceeds int.MaxValue (2147483647) and must fail as a document error that names
    /// Count.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Count\": 1,\n  \"Ratio\": }", 3, "Ratio")]
    [InlineData("{\n\"Count\": \"many\"\n}", 2, "Count")]
    [InlineData("{ \"Count\": 1 } trailing", 1, null)]
    [InlineData("{ \"Count\": 99999999999 }", 1, "Count")]
    [InlineData("[1, 2]", 1, null)]
    public void Bad_document_names_source_and_position(string text, int line, string? member)
    {
        var error = Assert.Throws<JsonDocumentException>(() => Engine.Json.Json.Parse<Record>(text, "Global Settings/appConfig"));

        Assert.Equal("Global Settings/appConfig", error.SourceName);
        Assert.Equal(line, error.LineNumber);
        Assert.True(error.LinePosition > 0);
        Assert.Contains("Global Settings/appConfig", error.Message);
        Assert.Contains($"line {line}", error.Message);
        // A null member marks cases where the fault belongs to no property: text after the closing
        // brace, or an array at the root.
        if (member is not null) Assert.Contains(member, error.Path);
    }

    [Fact]
    public void Converter_failure_is_reported_with_its_position()
    {
        var settings = JsonSettings.Create(new ThrowingIntConverter());

        var error = Assert.Throws<JsonDocumentException>(() => Engine.Json.Json.Parse<Record>("{\n \"Count\": 5 }", "doc", settings));

        Assert.IsType<FormatException>(error.InnerException);
        Assert.Equal(2, error.LineNumber);
    }

    private sealed class ThrowingIntConverter : JsonConverter<int>
    {
        public override int ReadJson(JsonReader reader, Type objectType, int existingValue, bool hasExistingValue, JsonSerializer serializer)
            => throw new FormatException("not an int here");

        public override void WriteJson(JsonWriter writer, int value, JsonSerializer serializer) => writer.WriteValue(value);
    }

    /// <summary>
    /// Doubling in both directions tells the paths apart: 3 is written as 6 and 10 is read as 20.
    /// Ratio stays 0.0 because the converter handles int only.
    /// </summary>
    [Fact]
    public void Added_converter_is_used_both_ways()
    {
        var settings = JsonSettings.Create(new DoublingIntConverter());

        Assert.Equal("{\"Count\":6,\"Ratio\":0.0,\"When\":null,\"Anything\":null}", Engine.Json.Json.Serialize(new Record { Count = 3 }, settings));
        Assert.Equal(20, Engine.Json.Json.Parse<Record>("{\"Count\":10}", "doc", settings)!.Count);
    }

    private sealed class DoublingIntConverter : JsonConverter<int>
    {
        /// <summary>
        /// Json.NET holds an integer token as a boxed long, which a direct cast to int would
        /// reject, so the value goes through Convert.
        /// </summary>
        public override int ReadJson(JsonReader reader, Type objectType, int existingValue, bool hasExistingValue, JsonSerializer serializer)
            => Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture) * 2;

        public override void WriteJson(JsonWriter writer, int value, JsonSerializer serializer) => writer.WriteValue(value * 2);
    }

    [Fact]
    public void Default_settings_keep_date_texts_ignore_unknown_members_and_read_numbers_invariantly()
    {
        // German format uses a comma for decimals and a dot for groups, so reading "1.5" by the
        // current culture would not give 1.5. The finally block restores the culture even when an
        // assertion fails, keeping it from other tests.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var record = Engine.Json.Json.Parse<Record>(
                "{\"When\":\"2020-01-02T03:04:05Z\",\"Anything\":\"2020-01-02T03:04:05Z\",\"Ratio\":\"1.5\",\"Unknown\":{\"x\":1}}", "doc")!;

            Assert.Equal("2020-01-02T03:04:05Z", record.When);
            // Json.NET by default turns ISO date text into a DateTime when the target is object;
            // equality with the string shows that this is switched off.
            Assert.Equal("2020-01-02T03:04:05Z", record.Anything);
            Assert.Equal(1.5, record.Ratio);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Empty_text_reads_as_nothing()
    {
        Assert.Null(Engine.Json.Json.Parse<Record>("", "doc"));
    }

    [Fact]
    public void Default_settings_do_not_honour_type_names()
    {
        // Both $type entries name real types. With the entries ignored, Main is built as its
        // declared Shape, Radius counts as an unknown member, and Payload stays a JObject.
        var text = "{\"Main\":{\"$type\":\"Lunaveils.Engine.Tests.Json.Circle, Lunaveils.Engine.Tests\",\"Name\":\"c\",\"Radius\":2},"
                   + "\"Payload\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/etc/passwd\"}}";

        var drawing = Engine.Json.Json.Parse<Drawing>(text, "doc")!;

        // Compares the exact type, since a Circle would also pass as a Shape.
        Assert.Equal(typeof(Shape), drawing.Main!.GetType());
        Assert.Equal("c", drawing.Main.Name);
        Assert.IsType<JObject>(drawing.Payload);
    }

    [Fact]
    public void Default_settings_write_no_type_names()
    {
        var text = Engine.Json.Json.Serialize(new Drawing { Main = new Circle { Radius = 1 } });

        Assert.DoesNotContain("$type", text);
    }

    private static JsonSerializerSettings CircleOnly() => JsonSettings.CreateWithTypeNames(new AllowListSerializationBinder(typeof(Circle)));

    [Fact]
    public void Binder_admits_a_listed_type_whatever_its_assembly_part()
    {
        // Circle does not live in the assembly named here, so the read succeeds only if the binder
        // matches on the type name alone.
        var text = "{\"Main\":{\"$type\":\"Lunaveils.Engine.Tests.Json.Circle, Assembly-CSharp\",\"Name\":\"c\",\"Radius\":2}}";

        var drawing = Engine.Json.Json.Parse<Drawing>(text, "doc", CircleOnly())!;

        Assert.Equal(2, Assert.IsType<Circle>(drawing.Main).Radius);
    }

    /// <summary>
    /// Square would fit Main and FileInfo would fit an object property, so the declared type stops
    /// neither; the refusal has to come from the list.
    /// </summary>
    [Theory]
    [InlineData("Lunaveils.Engine.Tests.Json.Square, Lunaveils.Engine.Tests", "Main")]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem", "Payload")]
    public void Binder_refuses_an_unlisted_type_and_names_it(string typeName, string member)
    {
        // Doubled braces produce single ones, giving {"Main":{"$type":"...","Name":"x"}}.
        var text = $"{{\"{member}\":{{\"$type\":\"{typeName}\",\"Name\":\"x\"}}}}";

        var error = Assert.Throws<JsonDocumentException>(() => Engine.Json.Json.Parse<Drawing>(text, "remote config", CircleOnly()));

        Assert.Contains(typeName.Split(',')[0], error.Message);
        Assert.Contains("remote config", error.Message);
    }

    [Fact]
    public void Type_names_round_trip_for_listed_types_only()
    {
        var settings = CircleOnly();

        var text = Engine.Json.Json.Serialize(new Drawing { Main = new Circle { Name = "c", Radius = 3 } }, settings);
        var back = Engine.Json.Json.Parse<Drawing>(text, "doc", settings)!;

        Assert.Contains("\"$type\":\"Lunaveils.Engine.Tests.Json.Circle, Lunaveils.Engine.Tests\"", text);
        Assert.Equal(3, Assert.IsType<Circle>(back.Main).Radius);
        // On writing, the binder's exception arrives unwrapped, whereas a refusal while reading
        // arrives as a JsonDocumentException. Assert.Throws accepts only the exact type.
        Assert.Throws<JsonTypeNotAllowedException>(() => Engine.Json.Json.Serialize(new Drawing { Main = new Square() }, settings));
    }

    [Fact]
    public void Binder_alias_is_written_and_read()
    {
        // Allow returns a binder, so calls can be chained; the alias replaces the full type name
        // in the text and must resolve back to Circle.
        var settings = JsonSettings.CreateWithTypeNames(new AllowListSerializationBinder().Allow(typeof(Circle), "circle"));

        var text = Engine.Json.Json.Serialize(new Drawing { Main = new Circle { Radius = 4 } }, settings);

        Assert.Contains("\"$type\":\"circle\"", text);
        Assert.Equal(4, Assert.IsType<Circle>(Engine.Json.Json.Parse<Drawing>(text, "doc", settings)!.Main).Radius);
    }

    [Fact]
    public void Binder_refuses_one_name_for_two_types()
    {
        var binder = new AllowListSerializationBinder().Allow(typeof(Circle), "shape");

        // The clash is reported at registration, before any document is read, because a shared
        // name could not be resolved to one type.
        Assert.Throws<ArgumentException>(() => binder.Allow(typeof(Square), "shape"));
    }
}
