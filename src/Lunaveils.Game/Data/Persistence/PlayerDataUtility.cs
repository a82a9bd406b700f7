using System.Globalization;
using System.Text;

namespace Orvani.Lunaveils.Data;

/// <summary>Compares the application versions that wrote two copies of the player data.</summary>
public static class PlayerDataUtility
{
    public static ResultCompare PlayerData_CompareAppVersion(PlayerData local, PlayerData cloud)
    {
        var localText = local.playerSaveMetaData.appVersion.Value;
        var cloudText = cloud.playerSaveMetaData.appVersion.Value;
        Logger.LogTemp("Local version " + localText);
        Logger.LogTemp("Cloud version " + cloudText);
        var comparison = Math.Sign(ParseVersion(localText).CompareTo(ParseVersion(cloudText)));
        Logger.LogTemp("Compare result = " + comparison.ToString(CultureInfo.InvariantCulture));
        return comparison switch
        {
            < 0 => ResultCompare.OLDER,
            0 => ResultCompare.SAME,
            _ => ResultCompare.NEWER,
        };
    }

    // Two to four whole numbers with dots; what follows the digits after the last dot is cut off ("1.4.2b" is
    // 1.4.2). Anything else reads as 0.0.0. Absent parts are lower than written ones (1.2 < 1.2.0).
    internal static Version ParseVersion(string? text)
    {
        text ??= "";
        var end = text.LastIndexOf('.') + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        var parts = text[..end].Split('.');
        var zero = new Version(0, 0, 0);
        if (parts.Length is < 2 or > 4) return zero;
        var numbers = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return zero;
        }
        return numbers.Length switch
        {
            2 => new Version(numbers[0], numbers[1]),
            3 => new Version(numbers[0], numbers[1], numbers[2]),
            _ => new Version(numbers[0], numbers[1], numbers[2], numbers[3]),
        };
    }
}

/// <summary>Base64 of UTF-8 text, the form in which the second back-end carries the cloud copy.</summary>
public static class DataEncoder
{
    public static string EncodeData(string dataContent) => Convert.ToBase64String(Encoding.UTF8.GetBytes(dataContent));

    /// <summary>A text that is not Base64 is a <see cref="FormatException"/>.</summary>
    public static string DecodeData(string encodedText) => Encoding.UTF8.GetString(Convert.FromBase64String(encodedText));
}

/// <summary>
/// The named step where the cloud copy would be enciphered. It changes nothing: the copy is plain text (peers
/// read it so), and this is no protection of any kind.
/// </summary>
public static class DataEncrypter
{
    public static string EncryptData(string dataContent) => dataContent;

    public static string DecryptData(string encryptedData) => encryptedData;
}
