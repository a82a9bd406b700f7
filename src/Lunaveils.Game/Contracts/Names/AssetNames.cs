namespace Orvani.Lunaveils.Contracts;

/// <summary>
/// The names content documents use to refer to assets (variants, sprites, quests, particles): keys looked up in a
/// catalogue or a bundle, never paths. Letters, digits, '_' and '-' only, so a name can never leave its folder.
/// </summary>
public static class AssetNames
{
    public const int MaxLength = 80;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }
}
