using Lunaveils.Engine.Json;
using Lunaveils.Engine.Storage;
using Newtonsoft.Json;

namespace Orvani.Lunaveils.Data;

/// <summary>
/// Keeps one value in a file of its own in the data folder (the purchase kit's history, for one). The value is
/// written as JSON without type names; the runtime's binary object formatter, unsafe on a changed file and gone
/// from the runtime, is not used. A file is replaced whole, so a crash during a save keeps the previous one.
/// </summary>
public static class BinarySave<T>
{
    private static readonly JsonSerializerSettings Settings = JsonSettings.Create();

    /// <summary>Writes the value; an input/output failure is logged and the save given up, others are thrown.</summary>
    public static void Save(T value, string fileName, StoragePaths paths)
    {
        var path = PathOf(fileName, paths);
        var text = Json.Serialize(value, Settings);
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(paths.DataDirectory);
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogTempError(e.Message);
            TryDelete(temporary);
        }
    }

    /// <summary>The stored value; none when there is no file.</summary>
    /// <exception cref="IOException">The file is there but cannot be read: a folder stands in its place, it is empty, or reading it failed.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="JsonDocumentException">The file holds no such value.</exception>
    public static T? Load(string fileName, StoragePaths paths)
    {
        var path = PathOf(fileName, paths);
        if (Directory.Exists(path)) throw new IOException($"A folder stands in the place of {fileName}.");
        if (!File.Exists(path)) return default;
        var text = File.ReadAllText(path);
        // A write replaces the file whole, so an empty one was cut short by something else: what it held is gone.
        if (string.IsNullOrWhiteSpace(text)) throw new IOException($"{fileName} is empty.");
        return Json.Parse<T>(text, fileName, Settings);
    }

    // Only a plain file name of the data folder: nothing outside it can be named.
    private static string PathOf(string fileName, StoragePaths paths)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || Path.GetFileName(fileName) != fileName
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        return Path.Combine(paths.DataDirectory, fileName);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
