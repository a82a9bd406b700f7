using System.Globalization;
using System.Text.RegularExpressions;
using Orvani.Lunaveils.Foundation;

namespace Quenlo;

/// <summary>Fills or strips the "{n}" placeholders of a localised template.</summary>
[Kept]
public sealed partial class StringTemplateTool
{
    /// <summary>Positional formatting with the arguments; with none, every placeholder is removed instead.</summary>
    public string FormatWord(string template, params object?[]? args)
        => args is { Length: > 0 }
            ? string.Format(CultureInfo.CurrentCulture, template, args)
            : ReplaceFormatIndexWithEmptyString(template);

    /// <summary>Removes every brace-delimited run (shortest match), positional or named; the text around stays.</summary>
    public string ReplaceFormatIndexWithEmptyString(string template) => Placeholder().Replace(template, "");

    [GeneratedRegex("{(.*?)}")]
    private static partial Regex Placeholder();
}
