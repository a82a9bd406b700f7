using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.DevTools;

/// <summary>The languages the developer menu can switch to; each member's text is the language code applied.</summary>
public enum LocalizationLang
{
    [StringValue("Debug")] debug = 0,
    [StringValue("en-US")] en_US = 1,
    [StringValue("zh")] zh = 2,
    [StringValue("id")] id = 3,
    [StringValue("de")] de = 4,
    [StringValue("es")] es = 5,
    [StringValue("fr")] fr = 6,
    [StringValue("it")] it = 7,
    [StringValue("th")] th = 8,
}
