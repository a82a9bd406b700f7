/*
 * Tests the mapping between enumeration members and the texts attached to them by StringValue.
 * StringEnum is used in two ways, through static methods that take a member or a type, and through
 * an instance bound to one type, and the tests hold both to the same answers. The enumerations
 * below are shaped to expose doubtful cases: members without a text, repeated texts, texts
 * differing only in case, and values out of order.
 */
using Orvani.Lunaveils.Foundation;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class StringEnumTests
{
    public enum Language
    {
        [StringValue("en-US")] English,
        [StringValue("id-ID")] Indonesian,
        NoMarker,
        /// <summary>
        /// Differs from English only in case, and SecondEnglish repeats English exactly, so a
        /// search can have several hits and must settle on one.
        /// </summary>
        [StringValue("EN-us")] Shouty,
        [StringValue("en-US")] SecondEnglish,
    }

    /// <summary>
    /// First has the number 0, as Language.English does, so a cache keyed by number alone would
    /// return the wrong text.
    /// </summary>
    private enum Other
    {
        [StringValue("other")] First,
    }

    // Declared out of value order, so declaration order is visible.
    private enum Shuffled : short
    {
        [StringValue("b")] B = 5,
        Unmarked = 3,
        [StringValue("a")] A = 1,
    }

    [Fact]
    public void GetStringValue_reads_the_member_text_and_gives_null_without_one()
    {
        Assert.Equal("en-US", StringEnum.GetStringValue(Language.English));
        Assert.Equal("en-US", StringEnum.GetStringValue(Language.English)); // cached path
        Assert.Null(StringEnum.GetStringValue(Language.NoMarker));
        Assert.Null(StringEnum.GetStringValue(Language.NoMarker));
        // No member has the value 42; the answer is null, not an exception.
        Assert.Null(StringEnum.GetStringValue((Language)42));
        // Same underlying number, different enumeration: no collision.
        Assert.Equal("other", StringEnum.GetStringValue(Other.First));
    }

    /// <summary>
    /// Wrong case, an unmarked member, an unknown name and an empty one all end in null.
    /// </summary>
    [Theory]
    [InlineData("English", "en-US")]
    [InlineData("english", null)]
    [InlineData("NoMarker", null)]
    [InlineData("Missing", null)]
    [InlineData("", null)]
    public void Instance_GetStringValue_takes_an_exact_member_name(string name, string? expected)
        => Assert.Equal(expected, new StringEnum(typeof(Language)).GetStringValue(name));

    /// <summary>
    /// "EN-US" matches no text exactly, so it gives null when case counts. Ignoring case, it fits
    /// English, Shouty and SecondEnglish, and the first declared wins.
    /// </summary>
    [Theory]
    [InlineData("en-US", false, Language.English)]
    [InlineData("EN-US", false, null)]
    [InlineData("EN-US", true, Language.English)]
    [InlineData("EN-us", false, Language.Shouty)]
    [InlineData("id-ID", false, Language.Indonesian)]
    [InlineData("fr-FR", true, null)]
    public void Parse_gives_the_first_member_in_declaration_order_with_that_text(string text, bool ignoreCase, Language? expected)
    {
        // Parse returns an object, so the cast to a nullable type lets null stand for no match.
        Assert.Equal(expected, (Language?)StringEnum.Parse(typeof(Language), text, ignoreCase));
        Assert.Equal(expected is not null, StringEnum.IsStringDefined(typeof(Language), text, ignoreCase));
        Assert.Equal(expected is not null, new StringEnum(typeof(Language)).IsStringDefined(text, ignoreCase));
        // The overloads without the flag must behave as if case counts, so they are compared only
        // in those rows.
        if (!ignoreCase)
        {
            Assert.Equal(expected, (Language?)StringEnum.Parse(typeof(Language), text));
            Assert.Equal(expected is not null, StringEnum.IsStringDefined(typeof(Language), text));
            Assert.Equal(expected is not null, new StringEnum(typeof(Language)).IsStringDefined(text));
        }
    }

    [Fact]
    public void Value_lists_follow_declaration_order_and_skip_unmarked_members()
    {
        var shuffled = new StringEnum(typeof(Shuffled));

        // Sorting by value would give "a" (1) before "b" (5).
        Assert.Equal(["b", "a"], shuffled.GetStringValues());
        // The keys are boxed numbers of the underlying type, not enumeration members. A boxed
        // short equals only another short, hence the casts.
        Assert.Equal([new KeyValuePair<object, string>((short)5, "b"), new KeyValuePair<object, string>((short)1, "a")], shuffled.GetListValues());
        Assert.Equal(["en-US", "id-ID", "EN-us", "en-US"], new StringEnum(typeof(Language)).GetStringValues());
        Assert.Equal(typeof(Shuffled), shuffled.EnumType);
    }

    [Fact]
    public void A_type_that_is_not_an_enumeration_is_refused()
    {
        // The message carries the short type name, "String", and is the same from the constructor
        // and from the static Parse.
        const string expected = "Supplied type must be an Enum.  Type was String";
        Assert.Equal(expected, Assert.Throws<ArgumentException>(() => new StringEnum(typeof(string))).Message);
        Assert.Equal(expected, Assert.Throws<ArgumentException>(() => StringEnum.Parse(typeof(string), "x")).Message);
        Assert.Throws<ArgumentException>(() => StringEnum.IsStringDefined(typeof(string), "x", true));
    }
}
