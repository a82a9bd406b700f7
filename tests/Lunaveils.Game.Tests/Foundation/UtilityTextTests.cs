/*
 * Checks the text helpers by their exact output: name display, colour markup, time texts, line
 * breaks, templates, XML to JSON and enum parsing. Each test feeds in a literal and compares the
 * whole result or the exception type, so spacing, letter case and padding are all part of the
 * contract. Nothing is shared between tests; the template tool is created anew in each test that
 * uses it.
 */
using System.Numerics;
using System.Text;
using System.Xml;
using Orvani.Lunaveils.Contracts;
using Quenlo;
using Quenlo.Converter;
using Quenlo.Extension;
using Quenlo.Utilities;

namespace Lunaveils.Game.Tests.Foundation;

public sealed class UtilityTextTests
{
    /// <summary>
    /// The first character is kept, and each later capital becomes a space plus its small letter.
    /// Runs of capitals are not treated as one word, so XML splits into three.
    /// </summary>
    [Theory]
    [InlineData("PlayerName", "Player name")]
    [InlineData("A", "A")]
    [InlineData("XMLData", "X m l data")]
    [InlineData("lower", "lower")]
    [InlineData("level2Boss", "level2 boss")]
    public void DisplayCamelCaseString_spaces_out_later_capitals(string text, string expected)
        => Assert.Equal(expected, StringUtils.DisplayCamelCaseString(text));

    [Fact]
    public void DisplayCamelCaseString_of_an_empty_text_is_out_of_range()
        => Assert.Throws<ArgumentOutOfRangeException>(() => StringUtils.DisplayCamelCaseString(""));

    /// <summary>
    /// A channel is clamped to 0..1, multiplied by 255 and written as two hex digits: 0.2 gives 51,
    /// which is 33.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, "FF0080")] // 127.5 rounds to even, 128
    [InlineData(2f, -1f, 0f, "FF0000")]  // clamped
    [InlineData(0.2f, 0.4f, 0.6f, "336699")]
    public void Colour_markup_uses_six_upper_case_hex_digits(float r, float g, float b, string hex)
    {
        // The alpha of 0.1 must leave no trace, since the markup has six digits only.
        var colour = new Vector4(r, g, b, 0.1f);
        Assert.Equal("<color=#" + hex + ">Hi</color>", StringUtils.GetColorizedString("Hi", colour));
        Assert.Equal("[" + hex + "]Hi[-]", StringUtils.GetNguiColoriedString("Hi", colour));
    }

    [Fact]
    public void Time_texts_pad_each_field_to_two_digits()
    {
        Assert.Equal("01:02:03", StringUtils.GetTimeFormattedString(1, 2, 3));
        // Two digits are a minimum width, and minutes do not roll over into hours.
        Assert.Equal("125:05", StringUtils.GetTimeFormattedString(125, 5));
        Assert.Equal("00:00", StringUtils.GetTimeFormattedString(0, 0));
    }

    /// <summary>
    /// Rounding comes before the split into minutes: 59.2 becomes 60 and so 01:00, never 00:60.
    /// </summary>
    [Theory]
    [InlineData(59.2f, "01:00")]
    [InlineData(5f, "00:05")]
    [InlineData(0f, "00:00")]
    [InlineData(61f, "01:01")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    public void GetMinutesConversion_rounds_seconds_up(float seconds, string expected)
        => Assert.Equal(expected, StringUtils.GetMinutesConversion(seconds));

    /// <summary>
    /// The count is the number of line breaks after the value, so zero or a negative count still
    /// writes the value, and a null value writes only the breaks. Expected texts use \n and are
    /// converted to the platform's line ending.
    /// </summary>
    [Theory]
    [InlineData("x", 2, "x\n\n")]
    [InlineData("", 1, "\n")]
    [InlineData(null, 1, "\n")]
    [InlineData("x", 0, "x")]
    [InlineData("x", -3, "x")]
    public void AppendLines_appends_the_value_then_line_breaks(string? value, int lines, string expected)
        => Assert.Equal(expected.Replace("\n", Environment.NewLine), new StringBuilder().AppendLines(lines, value).ToString());

    /// <summary>
    /// A placeholder runs from an opening brace to the first closing one, whatever is inside.
    /// Doubled braces are no escape here: "{{a}}" loses "{{a}" and keeps the last brace.
    /// Surrounding spaces stay, hence the double space.
    /// </summary>
    [Theory]
    [InlineData("Win {0} coins {name} now", "Win  coins  now")]
    [InlineData("{0:00}", "")]
    [InlineData("No placeholder", "No placeholder")]
    [InlineData("{{a}}", "}")]
    public void Placeholders_are_removed_without_arguments(string template, string expected)
    {
        var tool = new StringTemplateTool();
        Assert.Equal(expected, tool.ReplaceFormatIndexWithEmptyString(template));
        Assert.Equal(expected, tool.FormatWord(template));
    }

    [Fact]
    public void FormatWord_fills_positions_and_fails_on_a_missing_argument()
    {
        var tool = new StringTemplateTool();
        // With arguments the usual format rules apply: {1,3} pads 12 to three characters, which
        // adds the second space.
        Assert.Equal("Level 7 of  12", tool.FormatWord("Level {0} of {1,3}", 7, 12));
        Assert.Throws<FormatException>(() => tool.FormatWord("{0} {1}", "only one"));
    }

    /// <summary>
    /// The root element becomes the outer key, and an attribute becomes a key with @ in front.
    /// </summary>
    [Fact]
    public void XmlToJson_converts_a_document()
        => Assert.Equal("""{"quest":{"@id":"A01","goal":"Decorate"}}""", DataConverter.XmlToJson("<quest id=\"A01\"><goal>Decorate</goal></quest>"));

    /// <summary>
    /// Malformed text, empty text and a document type declaration must all end in an XmlException,
    /// so no entity is resolved or expanded on the way.
    /// </summary>
    [Theory]
    [InlineData("<a><b></a>")]
    [InlineData("")]
    [InlineData("<!DOCTYPE a [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><a>&x;</a>")] // external entity
    [InlineData("<!DOCTYPE a [<!ENTITY x \"xx\"><!ENTITY y \"&x;&x;&x;\">]><a>&y;</a>")]  // entity expansion
    public void XmlToJson_refuses_malformed_xml_and_document_types(string xml)
        => Assert.ThrowsAny<XmlException>(() => DataConverter.XmlToJson(xml));

    /// <summary>
    /// Null and empty text give the fallback. Digits are read as the member's number, so "1" yields
    /// the member numbered 1.
    /// </summary>
    [Theory]
    [InlineData(null, BoosterType.NONE)]
    [InlineData("", BoosterType.NONE)]
    [InlineData("shovel", BoosterType.SHOVEL)]
    [InlineData("Shovel_Area", BoosterType.SHOVEL_AREA)]
    [InlineData("1", BoosterType.STRIPE_AREA)]
    public void ToEnum_parses_names_without_regard_to_case(string? text, BoosterType expected)
        => Assert.Equal(expected, text.ToEnum(BoosterType.NONE));

    /// <summary>
    /// The fallback covers missing text only; an unknown name throws instead of quietly becoming
    /// NONE.
    /// </summary>
    [Fact]
    public void ToEnum_of_an_unknown_name_fails()
        => Assert.Throws<ArgumentException>(() => "hammer".ToEnum(BoosterType.NONE));
}
