using System.Globalization;

namespace Orvani.Lunaveils.Localisation;

/// <summary>Fired after every localise event with the current language code; views refresh their texts.</summary>
public sealed record OnLocalizeSignal(string LanguageCode);

/// <summary>The device's language as the platform reports it: the English name of the language ("English", "Indonesian").</summary>
public interface IDeviceLanguage
{
    string SystemLanguage { get; }
}

/// <summary>The language of the user interface culture the process runs with (from the environment on Linux).</summary>
public sealed class CultureDeviceLanguage : IDeviceLanguage
{
    public string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            if (culture.Name.Length == 0) return "Unknown";
            while (!culture.IsNeutralCulture && culture.Parent.Name.Length > 0) culture = culture.Parent;
            return culture.EnglishName;
        }
    }
}
