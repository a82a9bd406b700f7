using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Lunaveils.Engine.Logging;

namespace Orvani.Lunaveils.Online;

/// <summary>Where the gamer secret is kept on the device.</summary>
public interface IGamerSecretStore
{
    /// <summary>The stored secret; none when nothing (readable) is stored.</summary>
    string? Read();

    void Write(string secret);

    void Clear();
}

/// <summary>
/// The gamer secret encrypted (AES-GCM) in a file of the data folder that only the user can read. The key is
/// derived from this machine and user, so a copied data folder (a backup, a support upload) does not carry a
/// usable secret. A file that cannot be read back counts as no secret.
/// </summary>
public sealed class ProtectedGamerSecretStore : IGamerSecretStore
{
    public const string FileName = "cloud-credential.bin";
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _folder;
    private readonly ILogger _log;
    private readonly byte[] _key;

    public ProtectedGamerSecretStore(string folder, ILogger log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
        _key = DeriveKey(_folder);
    }

    public string FilePath => Path.Combine(_folder, FileName);

    public string? Read()
    {
        byte[] data;
        try
        {
            if (!File.Exists(FilePath)) return null;
            data = File.ReadAllBytes(FilePath);
        }
        catch (IOException e)
        {
            _log.Warning("[Cloud] The stored credential cannot be read: " + e.GetType().Name);
            return null;
        }
        if (data.Length < NonceSize + TagSize) return null;
        var plain = new byte[data.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
            aes.Decrypt(data.AsSpan(0, NonceSize), data.AsSpan(NonceSize + TagSize), data.AsSpan(NonceSize, TagSize), plain);
        }
        catch (CryptographicException)
        {
            _log.Warning("[Cloud] The stored credential was made on another machine or is damaged; it is ignored");
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var plain = Encoding.UTF8.GetBytes(secret);
        var data = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(data.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(_key, TagSize))
            aes.Encrypt(data.AsSpan(0, NonceSize), plain, data.AsSpan(NonceSize + TagSize), data.AsSpan(NonceSize, TagSize));
        Directory.CreateDirectory(_folder);
        var temporary = FilePath + ".tmp";
        // Owner-only from the moment the file exists, then swapped in whole.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options)) stream.Write(data);
        File.Move(temporary, FilePath, overwrite: true);
    }

    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }

    private static byte[] DeriveKey(string folder)
    {
        var machine = ReadMachineId() ?? Environment.MachineName;
        var input = Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName + "\n" + RuntimeInformation.OSDescription.Split(' ')[0]);
        return HKDF.DeriveKey(HashAlgorithmName.SHA256, input, 32, Encoding.UTF8.GetBytes("Lunaveils gamer credential"), Encoding.UTF8.GetBytes(folder));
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
public sealed class MemoryGamerSecretStore : IGamerSecretStore
{
    private string? _secret;

    public string? Read() => _secret;

    public void Write(string secret) => _secret = secret;

    public void Clear() => _secret = null;
}
