using System.Globalization;
using System.Text;
using Orvani.Lunaveils.Foundation;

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
        var comparison = Math.Sign(VersionHelper.ParseVersion(localText).CompareTo(VersionHelper.ParseVersion(cloudText)));
        Logger.LogTemp("Compare result = " + comparison.ToString(CultureInfo.InvariantCulture));
        return comparison switch
        {
            < 0 => ResultCompare.OLDER,
            0 => ResultCompare.SAME,
            _ => ResultCompare.NEWER,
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
