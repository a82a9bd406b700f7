using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Lunaveils.Engine.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Orvani.Lunaveils.Foundation;

namespace Orvani.Lunaveils.Online;

/// <summary>Where a secret is kept on the device: the cloud account's credential, the social network's session.</summary>
public interface IGamerSecretStore
{
    /// <summary>The stored text; none when nothing (readable) is stored.</summary>
    string? Read();

    void Write(string secret);

    void Clear();
}

/// <summary>
/// What the credential keeps of the cloud account: its secret, and beside it the gamer id and how the account logs
/// in, so the account outlives the preferences (which keep the id too) when they are damaged or cleared. The
/// credential of older installs holds the secret alone; its account is the one the preferences name.
/// </summary>
public sealed record GamerCredential(string Secret, string? GamerId, string? Network)
{
    public string ToText() => new JObject { ["gamerId"] = GamerId, ["network"] = Network, ["secret"] = Secret }.ToString(Formatting.None);

    /// <summary>The credential in a stored text: the current form, or an older install's bare secret; none for nothing usable.</summary>
    public static GamerCredential? FromText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        // A secret of the back-end is never a JSON object.
        if (!text.StartsWith('{')) return new GamerCredential(text, null, null);
        JObject stored;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, MaxDepth = 2 };
            stored = JObject.Load(reader);
        }
        catch (JsonException)
        {
            return null;
        }
        return stored["secret"] is { Type: JTokenType.String } secret && secret.Value<string>() is { Length: > 0 } value
            ? new GamerCredential(value, Text(stored["gamerId"]), Text(stored["network"]))
            : null;
    }

    private static string? Text(JToken? token) => token is { Type: JTokenType.String } && token.Value<string>() is { Length: > 0 } text ? text : null;
}

/// <summary>
/// A secret encrypted (AES-GCM) in a file of the data folder, with its key in a second file beside it;
/// both only the user can read. Nothing of the path, the machine or the user goes into the key, so a data folder
/// moved elsewhere or restored from a backup keeps its account. A file that cannot be read back counts as no
/// secret: it is moved aside under a name of its own (kept for a look later) and the account is recovered (the
/// social network's kept session, in a store of its own, reads as signed out). Files of older installs, whose key
/// was derived from the folder, machine and user, are read while they still decrypt and written again in the
/// current form.
/// </summary>
public sealed class ProtectedGamerSecretStore : IGamerSecretStore
{
    public const string FileName = "cloud-credential.bin";
    public const string KeyFileName = "cloud-credential.key";

    /// <summary>File names of the damaged credentials moved aside start with this.</summary>
    public const string DamagedCopyPrefix = "cloud-credential-damaged-";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "LVC2"u8.ToArray();

    private readonly string _folder;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly string _what;

    /// <param name="what">What the secret is, for the log ("credential", "social session").</param>
    public ProtectedGamerSecretStore(string folder, ILogger log, TimeProvider? clock = null, string what = "credential")
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
        _clock = clock ?? TimeProvider.System;
        _what = what;
    }

    public string FilePath => Path.Combine(_folder, FileName);

    public string KeyPath => Path.Combine(_folder, KeyFileName);

    public string? Read()
    {
        if (Directory.Exists(FilePath))
        {
            MoveAside("is a folder");
            return null;
        }
        byte[] data;
        try
        {
            if (!File.Exists(FilePath)) return null;
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside("cannot be read (" + e.GetType().Name + ")");
            return null;
        }
        if (data.AsSpan().StartsWith(Magic) && ReadKey() is { } key && Decrypt(key, data.AsSpan(Magic.Length), Magic) is { } secret) return secret;
        if (Decrypt(LegacyKey(_folder), data, []) is { } legacy)
        {
            // Written by an older install in this folder on this machine: kept in the form that survives a move.
            _log.Info("[Cloud] The stored " + _what + " is kept in its current form from now on");
            Write(legacy);
            return legacy;
        }
        MoveAside("is damaged or its key is missing");
        return null;
    }

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        try
        {
            Directory.CreateDirectory(_folder);
            var key = ReadKey() ?? NewKey();
            var plain = Encoding.UTF8.GetBytes(secret);
            var data = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
            Magic.CopyTo(data, 0);
            var body = data.AsSpan(Magic.Length);
            RandomNumberGenerator.Fill(body[..NonceSize]);
            using (var aes = new AesGcm(key, TagSize))
                aes.Encrypt(body[..NonceSize], plain, body[(NonceSize + TagSize)..], body.Slice(NonceSize, TagSize), Magic);
            WriteOwnerOnly(FilePath, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log-in goes on for this run; the next start recovers the account.
            _log.Warning("[Cloud] The " + _what + " cannot be stored: " + e.GetType().Name);
        }
    }

    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    /// <summary>The secret in <paramref name="data"/> (nonce, tag, cipher text); none when the key does not open it.</summary>
    private static string? Decrypt(byte[] key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> associated)
    {
        if (data.Length < NonceSize + TagSize) return null;
        var plain = new byte[data.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(data[..NonceSize], data[(NonceSize + TagSize)..], data.Slice(NonceSize, TagSize), plain, associated);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    private byte[]? ReadKey()
    {
        try
        {
            return File.Exists(KeyPath) && File.ReadAllBytes(KeyPath) is { Length: KeySize } key ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] NewKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteOwnerOnly(KeyPath, key);
        return key;
    }

    // Owner-only from the moment the file exists, then swapped in whole; the folder's own permission is left as is.
    private static void WriteOwnerOnly(string path, byte[] data)
    {
        var temporary = path + ".tmp";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private void MoveAside(string why)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var copy = Path.Combine(_folder, DamagedCopyPrefix + stamp + ".bin");
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, copy);
            else File.Move(FilePath, copy, overwrite: true);
            _log.Warning("[Cloud] The stored " + _what + " " + why + "; it is kept as " + Path.GetFileName(copy) + " and counts as none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("[Cloud] The stored " + _what + " " + why + " and cannot be moved aside (" + e.GetType().Name + "); it counts as none");
        }
    }

    /// <summary>The key of older installs: derived from this machine, this user and the folder.</summary>
    private static byte[] LegacyKey(string folder)
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var input = Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName + "\n" + RuntimeInformation.OSDescription.Split(' ')[0]);
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, input, KeySize, Encoding.UTF8.GetBytes("Lunaveils gamer credential"), Encoding.UTF8.GetBytes(folder));
    }

    private static string? ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } id) return id;
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}

/// <summary>The secret in memory only, for tests and runs that keep nothing.</summary>
[Kept]
public sealed class MemoryGamerSecretStore : IGamerSecretStore
{
    private string? _secret;

    public string? Read() => _secret;

    public void Write(string secret) => _secret = secret;

    public void Clear() => _secret = null;
}
