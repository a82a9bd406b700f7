using System.Globalization;
using Lunaveils.Engine.Storage;

namespace Orvani.Lunaveils.Shop.IAP;

/// <summary>Moves an unreadable file of the data folder aside, under a name with the time, so it can be looked at later.</summary>
internal static class CorruptFile
{
    /// <summary>The name of the copy, or the reason it could not be moved.</summary>
    public static string KeepAside(StoragePaths paths, string fileName, string copyPrefix, string extension, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = copyPrefix + stamp + extension;
        try
        {
            File.Move(Path.Combine(paths.DataDirectory, fileName), Path.Combine(paths.DataDirectory, copy), overwrite: true);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "(not moved: " + e.Message + ")";
        }
    }
}
