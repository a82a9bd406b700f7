using Lunaveils.Engine.Rendering;
using Newtonsoft.Json;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Localisation;

/// <summary>One offered language, authored as a document under "ScriptableObject/Language Data".</summary>
public sealed class LanguageData
{
    public const string LanguageNameTermPrefix = "Language/lang/";

    /// <summary>The code the localisation package knows ("en-US"); also what is saved as the player's language.</summary>
    public string languageCode { get; set; } = "";

    /// <summary>Shown when the term "Language/lang/" + code has no text.</summary>
    public string languageName { get; set; } = "";

    /// <summary>The flag shown in the language windows.</summary>
    public LanguageIcon? languageIcon { get; set; }

    /// <summary>The device language (as <see cref="IDeviceLanguage"/> reports it) that selects this language on the first run.</summary>
    public string systemLanguage { get; set; } = "";

    /// <summary>The language's name in the current language, else its authored name.</summary>
    [JsonIgnore]
    public string LanguageName
    {
        get
        {
            var term = LanguageNameTermPrefix + languageCode;
            if (LocalizationWrapper.Current.TryGetTranslation(term, out var text))
            {
                var parsed = LocalizationWrapper.ParseTranslation(text);
                if (parsed.Length > 0) return parsed;
            }
            return languageName;
        }
    }

    public override string ToString() => languageCode;
}

/// <summary>A flag drawn from code: equal stripes, with an optional canton in the top-left quarter.</summary>
public sealed class LanguageIcon
{
    /// <summary>Stripe colours as "#RRGGBB", top to bottom (or left to right when <see cref="vertical"/>).</summary>
    public List<string> stripes { get; set; } = new();

    public bool vertical { get; set; }

    /// <summary>Colour of a canton ("#RRGGBB"), or none.</summary>
    public string? canton { get; set; }

    public void Draw(IRenderBackend b, Rect rect, float alpha = 1f)
    {
        var radius = MathF.Min(rect.Width, rect.Height) * 0.18f;
        b.FillRoundedRect(rect.Inset(-4), radius + 4, new Color(0, 0, 0, 90).Fade(alpha));
        b.PushClip(rect);
        var count = Math.Max(1, stripes.Count);
        for (var i = 0; i < stripes.Count; i++)
        {
            var part = vertical
                ? new Rect(rect.X + rect.Width * i / count, rect.Y, rect.Width / count + 1, rect.Height)
                : new Rect(rect.X, rect.Y + rect.Height * i / count, rect.Width, rect.Height / count + 1);
            b.FillRect(part, Color.FromHex(stripes[i]).Fade(alpha));
        }
        if (canton is not null) b.FillRect(new Rect(rect.X, rect.Y, rect.Width * 0.45f, rect.Height * 0.55f), Color.FromHex(canton).Fade(alpha));
        b.FillRectGradientV(new Rect(rect.X, rect.Y, rect.Width, rect.Height * 0.45f), new Color(255, 255, 255, 70).Fade(alpha), new Color(255, 255, 255, 0));
        b.PopClip();
    }
}
