using System.Text;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Online;

namespace Orvani.Lunaveils.Tests.Online;

public sealed class GamerSecretStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lunaveils-secret-").FullName;
    private readonly MemoryLogSink _log = new();

    private ProtectedGamerSecretStore Store(string? folder = null) => new(folder ?? _folder, new global::Lunaveils.Engine.Logging.Logger(_log));

    [Fact]
    public void The_secret_is_kept_encrypted_in_a_file_only_the_user_can_read()
    {
        const string secret = "KzTnci8BIdSQV2P1N4rF_AZN6dfsBAWaiOnMEvIMUn4";
        var store = Store();

        store.Write(secret);

        Assert.Equal(secret, Store().Read());
        var bytes = File.ReadAllBytes(store.FilePath);
        Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes));
        Assert.DoesNotContain(secret, Encoding.Latin1.GetString(bytes));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        store.Clear();
        Assert.Null(store.Read());
        Assert.False(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_damaged_or_copied_file_counts_as_no_secret_and_says_so_without_the_content()
    {
        var store = Store();
        store.Write("the-secret");
        var bytes = File.ReadAllBytes(store.FilePath);
        bytes[^1] ^= 0x55;
        File.WriteAllBytes(store.FilePath, bytes);
        Assert.Null(store.Read());

        // The key belongs to where the data folder was made: a copy elsewhere cannot be read.
        store.Write("the-secret");
        var copy = Directory.CreateDirectory(Path.Combine(_folder, "copy")).FullName;
        File.Copy(store.FilePath, Path.Combine(copy, ProtectedGamerSecretStore.FileName));
        Assert.Null(Store(copy).Read());
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("the-secret"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
