/*
 * Holds AudioCatalogueReader against the general JSON parser, which serves as the reference.
 * Readable texts go through both, and the two catalogues are compared as serialised text;
 * malformed texts must fail in both with the same exception type. Empty input and null members are
 * checked against stated defaults instead, since there the reader's own result is what counts. The
 * last test also passes the catalogue to an AudioController, because a readable result is of use
 * only if it can be loaded.
 */
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Json;
using Newtonsoft.Json;

namespace Lunaveils.Engine.Tests.Audio;

/// <summary>The audio items' own reader reads what the general serializer read, and refuses what it refused.</summary>
public sealed class AudioCatalogueReaderTests
{
    /// <summary>The catalogue as one comparable text.</summary>
    public static string Shape(AudioCatalogue catalogue) => JsonConvert.SerializeObject(catalogue);

    /// <summary>
    /// Each row pairs a description with a document, and the description doubles as the source name
    /// given to both readers. The row with comments is an ordinary string because its line comment
    /// needs a real newline to end it. To cover a newly accepted form, add a row here; no expected
    /// value has to be written.
    /// </summary>
    public static TheoryData<string, string> Readable() => new()
    {
        { "the usual form", """{ "musicCrossFadeTime": 0.8, "categories": [ { "name": "BGM", "group": "Music", "volume": 0.5, "items": [ { "name": "Theme", "clip": "Audio/Music/Theme", "volume": 0.6, "loop": true, "minTimeBetweenPlays": 0.1 } ] } ] }""" },
        { "members left out keep their defaults", """{ "categories": [ { "name": "SFX", "items": [ { "name": "Pop" } ] } ] }""" },
        { "names in another case", """{ "MusicCrossFadeTime": 2, "CATEGORIES": [ { "Name": "BGM", "Group": "Music", "Items": [ { "NAME": "A", "Clip": "c", "Loop": false } ] } ] }""" },
        { "unknown members of every kind", """{ "extra": { "a": [1, { "b": null }] }, "categories": [ { "name": "S", "note": "x", "items": [ { "name": "A", "tags": ["x", "y"], "weight": 3 } ] } ], "more": [] }""" },
        { "comments and trailing commas", "// sounds\n{ /* fade */ \"musicCrossFadeTime\": 1.5, \"categories\": [ { \"name\": \"S\", \"items\": [ { \"name\": \"A\", }, ], }, ], }" },
        { "the group by number and in small letters", """{ "categories": [ { "name": "A", "group": 0 }, { "name": "B", "group": "sfx" }, { "name": "C", "group": "music" } ] }""" },
        { "numbers written as text", """{ "musicCrossFadeTime": "0.25", "categories": [ { "name": "S", "volume": "0.5", "items": [ { "name": "A", "volume": "1e-1", "minTimeBetweenPlays": "2" } ] } ] }""" },
        { "whole and exponent numbers", """{ "musicCrossFadeTime": 3, "categories": [ { "name": "S", "volume": 1E0, "items": [ { "name": "A", "volume": 25e-2 } ] } ] }""" },
        { "escapes in texts", """{ "categories": [ { "name": "Caf\u00e9 \"one\"", "items": [ { "name": "a\/b", "clip": "Audio\\x" } ] } ] }""" },
        { "empty lists and objects", """{ "categories": [ { "name": "S", "items": [] }, { } ] }""" },
        { "an empty document", """{}""" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_what_the_general_serializer_reads(string what, string text)
    {
        // The class is spelled out in full because plain Json would name a namespace here.
        var expected = global::Lunaveils.Engine.Json.Json.Parse<AudioCatalogue>(text, what)!;

        // Comparing serialised text checks the nested categories and items by value, where
        // comparing the objects themselves could come down to references.
        Assert.Equal(Shape(expected), Shape(AudioCatalogueReader.Read(text, what)));
    }

    /// <summary>
    /// The rows cover a second document after the first, input cut short, unknown words for a group
    /// or flag, and a wrong kind of value. Text is accepted for a number only if it reads as one:
    /// "0.25" passes in the readable rows, while "soon" fails here.
    /// </summary>
    [Theory]
    [InlineData("{ \"categories\": [ { \"name\": \"S\" } ] } {}")]
    [InlineData("{ \"categories\": [ { \"name\": \"S\" } ]")]
    [InlineData("{ \"categories\": [ { \"name\": \"S\", \"group\": \"Drums\" } ] }")]
    [InlineData("{ \"categories\": [ { \"name\": \"S\", \"items\": [ { \"name\": \"A\", \"loop\": \"often\" } ] } ] }")]
    [InlineData("{ \"musicCrossFadeTime\": \"soon\" }")]
    [InlineData("{ \"musicCrossFadeTime\": [1] }")]
    [InlineData("{ \"categories\": { \"name\": \"S\" } }")]
    [InlineData("[ ]")]
    [InlineData("{ \"categories\": [ { \"name\": \"S\", } ")]
    public void Refuses_what_is_no_audio_catalogue_naming_the_document(string text)
    {
        // The reference parser is asked first, so a row it would accept fails here instead of
        // making the reader stricter than the parser.
        Assert.Throws<JsonDocumentException>(() => global::Lunaveils.Engine.Json.Json.Parse<AudioCatalogue>(text, "Audio/Audio Items"));
        // Assert.Throws demands exactly this type, so an exception let through from the JSON
        // library would fail the test.
        var e = Assert.Throws<JsonDocumentException>(() => AudioCatalogueReader.Read(text, "Audio/Audio Items"));

        Assert.Equal("Audio/Audio Items", e.SourceName);
    }

    /// <summary>
    /// No text, blank text and a literal null all give a catalogue with its defaults, neither a
    /// null nor an exception, so a caller can load the result directly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void Nothing_to_read_is_an_empty_catalogue(string text)
    {
        var catalogue = AudioCatalogueReader.Read(text, "Audio/Audio Items");

        Assert.Equal(Shape(new AudioCatalogue()), Shape(catalogue));
    }

    [Fact]
    public void A_null_member_keeps_its_default_so_loading_still_works()
    {
        // A null stands at each level: a plain value, a whole category, an item list, a whole item
        // and an item's members.
        const string text = """{ "musicCrossFadeTime": null, "categories": [ null, { "name": "S", "group": null, "volume": null, "items": null }, { "name": "T", "items": [ null, { "name": "A", "clip": null, "loop": null } ] } ] }""";

        var catalogue = AudioCatalogueReader.Read(text, "Audio/Audio Items");
        // The catalogue is read from text, so the controller gets no resource store. Load must
        // cope without one, even though item A names no clip.
        var controller = new AudioController(new AudioMixer(new NullAudioBackend()), null, new Lunaveils.Engine.Logging.Logger(new Lunaveils.Engine.Logging.MemoryLogSink()));
        controller.Load(catalogue);

        Assert.Equal(1f, catalogue.MusicCrossFadeTime);
        // The list held three entries; the null one is dropped and the other two keep their order.
        Assert.Equal(["S", "T"], catalogue.Categories.Select(c => c.Name));
        Assert.Equal((MixerGroup.Sfx, 1f), (catalogue.Categories[0].Group, catalogue.Categories[0].Volume));
        var item = Assert.Single(catalogue.Categories[1].Items);
        // A null clip becomes an empty string and not null, and a null loop becomes false.
        Assert.Equal(("A", "", false), (item.Name, item.Clip, item.Loop));
        Assert.Equal(["S", "T"], controller.Categories.Select(c => c.Name));
    }
}
