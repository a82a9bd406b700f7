using Orvani.Lunaveils.Data;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>The names of the second back-end's cloud-save records.</summary>
[Kept]
public static class CloudSaveConstant
{
    /// <summary>The data entry that holds the cloud copy.</summary>
    public const string CLOUD_SAVE_KEY = "cs";
}

/// <summary>The second back-end's answer to a read of a player's data: its data entries by name, each a text.</summary>
public sealed record SecondBackEndUserData(IReadOnlyDictionary<string, string> Data);

/// <summary>
/// A read of the cloud copy from the second back-end (the desktop has none; nothing makes these records): its
/// answer, the copy's text decoded from its entry, and whether the answer held any entry.
/// </summary>
[Kept]
public sealed class CloudSaveGetResult
{
    /// <exception cref="FormatException">The copy's entry is not Base64.</exception>
    public CloudSaveGetResult(SecondBackEndUserData result)
    {
        this.result = result;
        IsDataExist = result.Data.Count > 0;
        decodedContent = result.Data.TryGetValue(CloudSaveConstant.CLOUD_SAVE_KEY, out var encoded)
            ? DataEncrypter.DecryptData(DataEncoder.DecodeData(encoded))
            : null;
    }

    public SecondBackEndUserData result { get; }

    /// <summary>The copy's text: its entry decoded from Base64 as UTF-8, then deciphered (which changes nothing); none without the entry.</summary>
    public string? decodedContent { get; }

    public bool IsDataExist { get; }
}

/// <summary>A read or write of the second back-end that failed, with the back-end's error record.</summary>
[Kept]
public sealed class CloudSaveErrorResult(EconomyErrorRecord error)
{
    public EconomyErrorRecord error { get; } = error;
}

/// <summary>A write to the second back-end: made with the copy's version number, which it does not keep; its answer stays empty.</summary>
[Kept]
public sealed class CloudSaveUpdateResult
{
    public CloudSaveUpdateResult(int version)
    {
    }

    /// <summary>The back-end's answer to the write; never filled.</summary>
    public object? result { get; }
}

/// <summary>Why a cloud copy of the second back-end was not taken.</summary>
public enum CloudSaveInvalidReason
{
    APP_VERSION_OLDER = 0,
}

/// <summary>A cloud copy of the second back-end that was not taken, and why.</summary>
[Kept]
public sealed class CloudSaveInvalidResult(CloudSaveInvalidReason cloudSaveInvalidReason)
{
    public CloudSaveInvalidReason cloudSaveInvalidReason { get; } = cloudSaveInvalidReason;
}
