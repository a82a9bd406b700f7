/*
 * Checks how dialogue files and settings are loaded into dialogues, and how the texts shown are
 * then made. Fixture writes one day file with two dialogues and gives their texts twice, once as
 * JSON text records and once as language terms, in slightly different words. That difference tells
 * the two sources apart: lineDict holds the JSON texts, while GetDialogueItem gives the terms of
 * the current language. Tests add or replace single files before they load, and where an error is
 * expected they name it with ExpectError first.
 */
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Contracts;
using Orvani.Lunaveils.Localisation;

namespace Orvani.Lunaveils.Tests.Story;

public sealed class DialogueSystemTests
{
    /// <summary>
    /// Fixture turns {FOUNTAIN} into {Words/fountain}, which points to the term in the last section
    /// here; {PLAYER} stays and becomes the player's name, Mira. The greeting is "Hello" here but
    /// "Hi" in Texts, so a test can see which source a text came from.
    /// </summary>
    private const string English = """
        [Dialogues/A01-D01-01-0]
        01 = Hello {PLAYER}!
        02 = The {FOUNTAIN} is dry.
        [Dialogues/A01-D01-01-1]
        01 = Done.
        [Words]
        fountain = fountain
        """;

    /// <summary>
    /// There is no [Words] section because the second line here refers to no other term.
    /// </summary>
    private const string Indonesian = """
        [Dialogues/A01-D01-01-0]
        01 = Halo {PLAYER}!
        02 = Air mancurnya kering.
        [Dialogues/A01-D01-01-1]
        01 = Selesai.
        """;

    /// <summary>
    /// The part before the underscore is the dialogue id and the number after it is the line. The
    /// three records therefore make one dialogue of two lines, ending in -0, and one of a single
    /// line, ending in -1.
    /// </summary>
    private const string Metadata = """
        [{"lineID":"A01-D01-01-0_1","actor":"Amelia","expression":"Happy"},
         {"lineID":"A01-D01-01-0_2","actor":"Hector","expression":"Sad"},
         {"lineID":"A01-D01-01-1_1","actor":"Amelia","expression":"Idle"}]
        """;

    /// <summary>
    /// Covers the same three line ids as Metadata. {PLAYER} is a variable and gets replaced,
    /// {NOBODY} is none.
    /// </summary>
    private const string Texts = """
        [{"lineID":"A01-D01-01-0_1","en-US":"Hi {PLAYER}!","id":"Hai {PLAYER}!"},
         {"lineID":"A01-D01-01-0_2","en-US":"Dry {NOBODY}.","id":"Kering."},
         {"lineID":"A01-D01-01-1_1","en-US":"Done.","id":"Selesai."}]
        """;

    /// <summary>
    /// Comes back written but not loaded, so a test can still add or replace files before it loads.
    /// The test has to dispose it. The quest file is an empty list, as no test here needs a quest.
    /// </summary>
    private static StoryFixture Fixture(string english = English)
    {
        var f = new StoryFixture(terms: [("en-US", english.Replace("{FOUNTAIN}", "{Words/fountain}")), ("id", Indonesian)]);
        f.Write("Dialogue/Dialogues/Metadata/A01-D01.json", Metadata);
        f.Write("Dialogue/Dialogues/Localization/A01-D01.json", Texts);
        f.QuestFile("[]");
        return f;
    }

    [Fact]
    public void The_lines_of_a_day_file_make_one_dialogue_per_dialogue_id_chained_in_file_order_with_their_texts_in_every_language()
    {
        using var f = Fixture();
        // The first record repeats a dialogue id of the first day file with another actor, to show
        // which file wins; the second adds a new dialogue.
        f.Write("Dialogue/Dialogues/Metadata/A01-D02.json", """[{"lineID":"A01-D01-01-1_1","actor":"Tommy","expression":"Hyped"},{"lineID":"A01-D02-01-0_1","actor":"Tommy","expression":"Hyped"}]""");

        Assert.True(f.LoadStory().Ok);

        var dialogues = f.Dialogues;
        Assert.Equal(["A01-D01-01-0", "A01-D01-01-1", "A01-D02-01-0"], dialogues.dialogueDict.Keys);
        var first = dialogues.GetDialogue("A01-D01-01-0")!;
        // The group is the day part of the id, the next id is the dialogue that follows in the
        // same file, and the category is the section that holds its terms.
        Assert.Equal(("A01-D01", "A01-D01-01-1", "Dialogues/A01-D01-01-0"), (first.DialogueGroup, first.nextDialogueId, first.Category));
        Assert.Equal([("Amelia", "Happy"), ("Hector", "Sad")], first.dialogueItems.Select(i => (i.actorId, i.expressionId)));
        // The first file to define a dialogue keeps it; the last dialogue of a file leads nowhere.
        var second = dialogues.GetDialogue("A01-D01-01-1")!;
        Assert.Equal(("Amelia", ""), (second.dialogueItems.Single().actorId, second.nextDialogueId));
        // The quest id and section 0 are joined to "A01-D01-01-0", and the dialogue chained after
        // that one is returned. An unknown one gives an empty string and not null.
        Assert.Equal("A01-D01-01-1", dialogues.GetNextDialogueId("A01-D01-01", 0));
        Assert.Equal("", dialogues.GetNextDialogueId("A01-D09-01", 0));
        // The text files' lines, with the variables put in and a name that is no variable left as it is.
        Assert.Equal(["Hi Mira!", "Dry {NOBODY}."], first.lineDict["en-US"]);
        Assert.Equal(["Hai Mira!", "Kering."], first.lineDict["id"]);
        Assert.Null(dialogues.GetDialogue("A01-D01-01-2"));
        Assert.Contains(dialogues.GetRandomDialogueId(), dialogues.dialogueDict.Keys);
    }

    [Fact]
    public void The_texts_shown_come_from_the_dialogue_terms_in_name_order_and_follow_the_language()
    {
        using var f = Fixture();
        Assert.True(f.LoadStory().Ok);
        var dialogue = f.Dialogues.GetDialogue("A01-D01-01-0")!;

        // A variable is put in before the terms between braces are.
        Assert.Equal(["Hello Mira!", "The fountain is dry."], dialogue.GetDialogueItem().Select(i => i.localizedLine));

        // The dialogue fetched above is used again after the switch, so its texts must not be
        // fixed at the time it was loaded.
        f.Project<LocalizationSystem>().SetLanguage("id");

        Assert.Equal(["Halo Mira!", "Air mancurnya kering."], dialogue.GetDialogueItem().Select(i => i.localizedLine));
        Assert.Equal("id", f.Dialogues.currentLang);
    }

    [Fact]
    public void A_dialogue_with_more_lines_than_terms_shows_where_each_missing_text_belongs()
    {
        // Leaves two metadata lines with one term between them. The text to cut has to be spelled
        // as in the constant, with {FOUNTAIN}, because Fixture replaces that mark only afterwards.
        using var f = Fixture(English.Replace("02 = The {FOUNTAIN} is dry.\n", ""));
        Assert.True(f.LoadStory().Ok);

        var lines = f.Dialogues.GetDialogue("A01-D01-01-0")!.GetDialogueItem();

        Assert.Equal(["Hello Mira!", "Missing Localization Dialogues/A01-D01-01-0, Line 1"], lines.Select(i => i.localizedLine));
    }

    [Fact]
    public void Text_records_of_a_dialogue_no_metadata_defined_are_logged_and_left_out()
    {
        using var f = Fixture();
        f.Write("Dialogue/Dialogues/Localization/A01-D09.json", """[{"lineID":"A01-D09-01-0_1","en-US":"Who?","id":"Siapa?"}]""");
        // The orphaned record is logged as an error, yet the load succeeds and keeps the two
        // dialogues from Metadata, unlike with the files in BadFiles.
        f.ExpectError("Dialogue instance not found for dialogueId A01-D09-01-0");

        Assert.True(f.LoadStory().Ok);
        Assert.Equal(2, f.Dialogues.dialogueDict.Count);
    }

    /// <summary>
    /// Each row holds a file, its content and the start of the message it must give. Record numbers
    /// in the messages count from one. In the last row "A01-D01-01" has 10 characters, while a
    /// dialogue id such as "A01-D01-01-0" has 12.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "Metadata/A01-D01.json", "{}", "'Dialogue/Dialogues/Metadata/A01-D01' is not a JSON array." },
        { "Metadata/A01-D01.json", "[{\"lineID\":", "Cannot read JSON from 'Dialogue/Dialogues/Metadata/A01-D01'" },
        { "Metadata/A01-D01.json", "[{\"lineID\":\"A01-D01-01-0_1\",\"expression\":\"Happy\"}]", "'Dialogue/Dialogues/Metadata/A01-D01', record 1 (A01-D01-01-0_1): \"actor\" is missing." },
        { "Metadata/A01-D01.json", "[{\"lineID\":\"A01-D01-01-0_1\",\"actor\":\"Amelia\"}]", "'Dialogue/Dialogues/Metadata/A01-D01', record 1 (A01-D01-01-0_1): \"expression\" is missing." },
        { "Localization/A01-D01.json", "[{\"lineID\":\"A01-D01-01-0_1\",\"en-US\":\"Hi\"}]", "'Dialogue/Dialogues/Localization/A01-D01' (A01-D01-01-0_1): \"id\" is missing." },
        { "Localization/A01-D01.json", "[{\"lineID\":\"A01-D01-01\",\"en-US\":\"Hi\",\"id\":\"Hai\"}]", "'Dialogue/Dialogues/Localization/A01-D01', record 1 (A01-D01-01): the line id is shorter than the 12 characters of a dialogue id of this file." },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_dialogue_file_that_cannot_be_used_fails_the_load_with_a_message_naming_the_file_and_the_record(string file, string text, string message)
    {
        using var f = Fixture();
        // Replaces one of the two good files from Fixture, so the bad content is the only thing
        // that can stop the load.
        f.Write("Dialogue/Dialogues/" + file, text);
        f.ExpectError(message);

        string? error = null;
        // The error is read right after the call, so the callback must have run by the time Init
        // returns.
        f.Dialogues.Init("en-US", (_, e) => error = e);

        // Only the start is compared, which leaves room for details after the fixed part of the
        // message.
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// The third row is well-formed JSON: it fails because "Grumpy" is no known expression, and it
    /// is reported in the same way as text that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("not json", "Cannot read JSON from 'Dialogue/DialogueSettings'")]
    [InlineData("""{"languages":[]}""", "'Dialogue/DialogueSettings' lists no language.")]
    [InlineData("""{"languages":["en-US"],"actorPortraitDictionary":{"Amelia":{"expressionDict":{"Grumpy":"grumpy"}}}}""", "Cannot read JSON from 'Dialogue/DialogueSettings'")]
    public void Dialogue_settings_that_cannot_be_read_fail_the_load(string settings, string message)
    {
        using var f = Fixture();
        f.Settings(settings);
        f.ExpectError(message);

        var (ok, error) = f.LoadStory();

        Assert.False(ok);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void An_actor_or_expression_without_a_portrait_is_warned_about_and_gives_nothing()
    {
        using var f = Fixture();
        // One settings text covers four cases: a mapped expression, an unmapped one (Sad), an
        // actor without an entry (Tommy), and an entry whose asset path leads to nothing.
        f.Settings("""
            {"languages":["en-US","id"],"actorPortraitDictionary":{
              "Amelia":{"spineStruct":{"skeletonDataAssetPath":"Dialogue/Portraits/Nobody","initialSkinName":"default"},"expressionDict":{"Happy":"happy"}}}}
            """);
        Assert.True(f.LoadStory().Ok);
        var settings = f.Dialogues.settings;

        Assert.Equal("happy", settings.GetActorPortrait("Amelia", ActorExpression.Happy));
        Assert.Equal("", settings.GetActorPortrait("Amelia", ActorExpression.Sad));
        Assert.Equal("", settings.GetActorPortrait("Tommy", ActorExpression.Happy));
        // The entry itself is found, and only the asset in it is null.
        Assert.Null(settings.GetActorSpineStruct("Amelia")!.skeletonDataAsset);
        // The filter keeps just the warnings that name an actor, and they must come in the order
        // of the lookups above.
        Assert.Equal(
            ["Animation name for actor \"Amelia\" expression \"Sad\" not found", "Portrait data for actor \"Tommy\" not found"],
            f.Lines(LogLevel.Warning).Where(l => l.Contains("actor")));
    }
}
