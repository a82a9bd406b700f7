/*
 * Checks how ProtectedGamerSecretStore keeps one secret on disk: encrypted, beside its key file,
 * readable after the folder moves, and set aside when damaged. Each test works in a temporary
 * folder of its own and mostly reads through a freshly made store, so the answer must come from
 * the files and not from memory. Damage is done to the files between a write and a read, and the
 * log is searched for the warning and for leaks of the secret. A nested helper writes the older
 * credential form, whose key depends on the folder's path, to check that it is converted on first
 * read.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

public sealed class GamerSecretStoreTests : IDisposable
{
    private const string Secret = "KzTsrs1PSxFXE1T0P9cJ_BZS1nrtMXPxkLaXCrNGIy4";

    private readonly string _root = Directory.CreateTempSubdirectory("lunaveils-secret-").FullName;
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// Not created by the fixture: some tests make it themselves, others leave that to the store's
    /// first write.
    /// </summary>
    private string Folder => Path.Combine(_root, "data");

    private ProtectedGamerSecretStore Store(string? folder = null) => new(folder ?? Folder, new global::Lunaveils.Engine.Logging.Logger(_log));

    /// <summary>
    /// Lists folders as well as files, because a folder found in the credential's place is set
    /// aside too. It throws if the data folder does not exist.
    /// </summary>
    private string[] DamagedCopies(string? folder = null)
        => Directory.GetFileSystemEntries(folder ?? Folder, ProtectedGamerSecretStore.DamagedCopyPrefix + "*");

    [Fact]
    public void The_secret_is_kept_encrypted_in_a_file_only_the_user_can_read_with_its_key_beside_it()
    {
        // Made before the write so that its mode can be noted and compared afterwards; the store
        // must restrict its own files without changing the folder.
        Directory.CreateDirectory(Folder);
        var folderMode = OperatingSystem.IsWindows() ? default : File.GetUnixFileMode(Folder);
        var store = Store();

        store.Write(Secret);

        Assert.Equal(Secret, Store().Read());
        var bytes = File.ReadAllBytes(store.FilePath);
        Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes));
        // Latin-1 turns each byte into one character, so text next to bytes that are not valid
        // UTF-8 is found as well.
        Assert.DoesNotContain(Secret, Encoding.Latin1.GetString(bytes));
        // The full listing also shows that a write leaves no temporary file behind.
        Assert.Equal([ProtectedGamerSecretStore.FileName, ProtectedGamerSecretStore.KeyFileName],
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
            Assert.Equal(folderMode, File.GetUnixFileMode(Folder));
        }
        // Clearing on purpose is not damage: the file goes, the next read gives null and no copy
        // is set aside.
        store.Clear();
        Assert.Null(store.Read());
        Assert.False(File.Exists(store.FilePath));
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void A_data_folder_moved_or_restored_from_a_backup_elsewhere_keeps_its_secret()
    {
        Store().Write(Secret);
        var moved = Path.Combine(_root, "restored", "somewhere", "else");
        CopyFolder(Folder, moved);

        Assert.Equal(Secret, Store(moved).Read());
        Directory.Move(Folder, Path.Combine(_root, "renamed"));
        Assert.Equal(Secret, Store(Path.Combine(_root, "renamed")).Read());
    }

    /// <summary>
    /// Each entry spoils a store that has just been written. Losing or changing the key counts as
    /// damage to the credential, as it can no longer be decrypted.
    /// </summary>
    public static TheoryData<string, Action<ProtectedGamerSecretStore>> Damages => new()
    {
        { "truncated", s => File.WriteAllBytes(s.FilePath, File.ReadAllBytes(s.FilePath)[..20]) },
        { "a byte flipped", s => Flip(s.FilePath) },
        { "empty", s => File.WriteAllBytes(s.FilePath, []) },
        { "its key deleted", s => File.Delete(s.KeyPath) },
        { "its key damaged", s => Flip(s.KeyPath) },
        { "a folder in its place", s =>
            {
                // The file has to go first, since a folder cannot be made at a path a file already
                // holds.
                File.Delete(s.FilePath);
                Directory.CreateDirectory(s.FilePath);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_credential_counts_as_none_is_kept_aside_and_a_new_one_can_be_stored(string damage, Action<ProtectedGamerSecretStore> spoil)
    {
        var store = Store();
        store.Write(Secret);
        spoil(store);
        // Null when a folder has taken the file's place; there are then no bytes to compare with
        // the copy.
        var spoilt = File.Exists(store.FilePath) ? File.ReadAllBytes(store.FilePath) : null;

        Assert.Null(Store().Read());

        var copy = Assert.Single(DamagedCopies());
        if (spoilt is not null) Assert.Equal(spoilt, File.ReadAllBytes(copy));
        // Path.Exists is true for folders as well as files, so this covers the last damage case
        // too.
        Assert.False(Path.Exists(store.FilePath), damage);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(Path.GetFileName(copy)));
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains(Secret));
        // Read again, the credential is simply missing: nothing more is moved aside.
        Assert.Null(Store().Read());
        Assert.Single(DamagedCopies());

        // Written through the first store, made before the damage, and read by a new one: even a
        // lost or changed key must not block a new secret.
        store.Write("the-next-secret");
        Assert.Equal("the-next-secret", Store().Read());
    }

    [Fact]
    public void A_deleted_credential_is_none_and_nothing_is_kept_aside()
    {
        var store = Store();
        store.Write(Secret);
        // Only the credential goes and its key stays. That reads as having no secret, unlike a
        // credential whose key is missing.
        File.Delete(store.FilePath);

        Assert.Null(Store().Read());
        Assert.Empty(DamagedCopies());
    }

    [Fact]
    public void A_credential_of_an_older_install_is_read_once_in_its_folder_and_from_then_on_kept_in_the_form_that_survives_a_move()
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, ProtectedGamerSecretStore.FileName);
        File.WriteAllBytes(path, OlderInstall.Encrypt(Folder, Secret));
        // The older form read from anywhere else is beyond reading: its key came from the folder's path.
        var elsewhere = Path.Combine(_root, "copied");
        // Copied before the first read, because that read rewrites the file in place and the copy
        // must still hold the older form.
        CopyFolder(Folder, elsewhere);

        Assert.Equal(Secret, Store().Read());

        Assert.StartsWith("LVC2", Encoding.ASCII.GetString(File.ReadAllBytes(path)[..4]));
        Assert.True(File.Exists(Path.Combine(Folder, ProtectedGamerSecretStore.KeyFileName)));
        var moved = Path.Combine(_root, "moved");
        CopyFolder(Folder, moved);
        Assert.Equal(Secret, Store(moved).Read());
        // The copied file was encrypted under a key made from the first folder's path, so here it
        // is treated as damaged and set aside.
        Assert.Null(Store(elsewhere).Read());
        Assert.Single(DamagedCopies(elsewhere));
    }

    /// <summary>
    /// XOR with a value other than zero always changes the last byte while the length stays the
    /// same. An empty file would throw.
    /// </summary>
    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Copies top-level files only, key file included, and throws if a file of that name is already
    /// there.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    /// <summary>The credential file as installs before the key file wrote it: AES-GCM under a key derived from the folder, machine and user.</summary>
    private static class OlderInstall
    {
        /// <summary>
        /// Lays the file out as a 12-byte nonce, a 16-byte tag and then the ciphertext from offset
        /// 28; the 43-character secret gives 71 bytes. The store must be able to read exactly this,
        /// so the layout and the key inputs cannot be changed freely.
        /// </summary>
        public static byte[] Encrypt(string folder, string secret)
        {
            // Takes the first id file that exists and is not blank after trimming, and otherwise
            // falls back to the machine's name.
            var machine = new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" }
                .Where(File.Exists).Select(p => File.ReadAllText(p).Trim()).FirstOrDefault(t => t.Length > 0) ?? Environment.MachineName;
            var input = Encoding.UTF8.GetBytes(machine + "\n" + Environment.UserName + "\n" + RuntimeInformation.OSDescription.Split(' ')[0]);
            // The folder's full path enters as the HKDF info, so the same secret in another folder
            // gets a different key.
            var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, input, 32, Encoding.UTF8.GetBytes("Lunaveils gamer credential"),
                Encoding.UTF8.GetBytes(Path.GetFullPath(folder)));
            var plain = Encoding.UTF8.GetBytes(secret);
            var data = new byte[12 + 16 + plain.Length];
            RandomNumberGenerator.Fill(data.AsSpan(0, 12));
            using var aes = new AesGcm(key, 16);
            aes.Encrypt(data.AsSpan(0, 12), plain, data.AsSpan(28), data.AsSpan(12, 16));
            return data;
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
