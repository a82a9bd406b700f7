/*
 * Checks the preferences store against real files: stored kinds and defaults, deletion, a locked
 * file and several sorts of damage. xUnit creates a new instance of the class for each test case,
 * so every case gets its own data folder and Dispose removes it afterwards. A test acts through
 * Preferences, then confirms the result through a reopened instance, a separate raw SQLite
 * connection or the files on disk. An instance has to be closed before its file is damaged or its
 * folder deleted, which the using blocks and declarations see to.
 */
using Lunaveils.Engine.Reactive;
using Lunaveils.Engine.Storage;

namespace Lunaveils.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private const string PermissionKey = "android.isFirstPermissionRequest";
    private readonly TempDataFolder _folder = new();

    [Fact]
    public void ValuesSurviveRestartInTheirOwnFile()
    {
        // The block closes this instance before the next one opens, so the reads below depend on
        // what reached the file.
        using (var prefs = Preferences.Open(_folder.Paths))
        {
            prefs.SetInt(PermissionKey, 0);
            prefs.SetFloat("volume", 0.3f);
            prefs.SetString("language", "pt-BR");
            prefs.SetString("empty", "");
        }

        using var reopened = Preferences.Open(_folder.Paths);
        Assert.True(reopened.HasKey(PermissionKey));
        // The stored 0 is read with a default of 1, and the stored empty string with "default", so
        // a lost value could not pass for a kept one.
        Assert.Equal(0, reopened.GetInt(PermissionKey, 1));
        Assert.Equal(0.3f, reopened.GetFloat("volume"));
        Assert.Equal("pt-BR", reopened.GetString("language"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(File.Exists(_folder.Paths.PreferencesFile));
        Assert.False(File.Exists(_folder.Paths.SaveFile));
    }

    [Fact]
    public void AbsentKeysGiveTheirDefaults()
    {
        using var prefs = Preferences.Open(_folder.Paths);
        Assert.False(prefs.HasKey(PermissionKey));
        Assert.Equal(1, prefs.GetInt(PermissionKey, 1));
        // Without an explicit default, an absent int reads as 0 and an absent string as "".
        Assert.Equal(0, prefs.GetInt(PermissionKey));
        Assert.Equal(2.5f, prefs.GetFloat("f", 2.5f));
        Assert.Equal("", prefs.GetString("s"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheValueAndTheOldGetterThenMismatches()
    {
        using var prefs = Preferences.Open(_folder.Paths);
        prefs.SetInt("k", 1);
        Assert.Throws<ValueKindMismatchException>(() => prefs.GetString("k"));
        Assert.Throws<ValueKindMismatchException>(() => prefs.GetFloat("k"));

        // The text "12" would parse as a number, yet GetInt still throws: getters compare kinds
        // and do not convert.
        prefs.SetString("k", "12");
        Assert.Equal("12", prefs.GetString("k"));
        Assert.Throws<ValueKindMismatchException>(() => prefs.GetInt("k"));
    }

    /// <summary>
    /// The first literal is a two-byte blob. The second is 2^32, one past the largest 32-bit
    /// unsigned value; cutting it to 32 bits would silently give 0, so it has to be reported
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("x'0102'")]
    [InlineData("4294967296")]
    public void ValueNoSetterCouldHaveWrittenIsCorrupt(string sqlValue)
    {
        using var prefs = Preferences.Open(_folder.Paths);
        prefs.SetInt("k", 1);
        prefs.SetInt("other", 2);
        // The raw update goes round the setters. The value is spliced in as an SQL literal, since
        // a bound string parameter would store the characters x'0102' as text and not as a blob.
        RawSql.Execute(_folder.Paths.PreferencesFile, $"UPDATE preferences SET value = {sqlValue} WHERE key = 'k';");

        Assert.Equal(CorruptValueReason.InvalidData, Assert.Throws<CorruptValueException>(() => prefs.GetInt("k")).Reason);
        Assert.Equal(2, prefs.GetInt("other"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll()
    {
        using var prefs = Preferences.Open(_folder.Paths);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        Assert.True(prefs.DeleteKey("a"));
        // The return value says whether a row was removed, so deleting the same key again gives
        // false.
        Assert.False(prefs.DeleteKey("a"));
        Assert.Equal(2, prefs.GetInt("b"));
        prefs.DeleteAll();
        Assert.False(prefs.HasKey("b"));
    }

    [Fact]
    public void LockedFileFailsTheSetWithTheStoreError()
    {
        using var prefs = Preferences.Open(_folder.Paths);
        // Written before the lock is taken, so there is an old value for the failed set to leave
        // in place.
        prefs.SetInt(PermissionKey, 1);
        using var other = RawSql.Connect(_folder.Paths.PreferencesFile);
        RawSql.Execute(other, "BEGIN EXCLUSIVE;");

        Assert.Equal(SaveStoreFailure.Locked, Assert.Throws<SaveStoreException>(() => prefs.SetInt(PermissionKey, 0)).Failure);
        // The lock is released before the read, so the last check is about the value kept and not
        // about the lock.
        RawSql.Execute(other, "ROLLBACK;");
        Assert.Equal(1, prefs.GetInt(PermissionKey));
    }

    [Theory]
    [InlineData(FileDamage.NotADatabase, false)]
    [InlineData(FileDamage.GarbageHeader, false)]
    [InlineData(FileDamage.Truncated, false)]
    [InlineData(FileDamage.PagesOverwritten, false)]
    [InlineData(FileDamage.Folder, false)]
    // Opened ahead on a pool thread: the first use still meets the damage and sets the file aside, on its own thread.
    [InlineData(FileDamage.NotADatabase, true)]
    [InlineData(FileDamage.PagesOverwritten, true)]
    [InlineData(FileDamage.Folder, true)]
    public void A_damaged_file_is_kept_aside_once_and_the_preferences_start_afresh(FileDamage damage, bool openAhead)
    {
        using (var before = Preferences.Open(_folder.Paths))
        {
            // Enough values for the table to need pages of its own past the file's first one.
            for (var i = 0; i < 200; i++) before.SetString("key" + i, new string('v', 40));
        }
        // Null for the folder case, otherwise the exact bytes now on disk, which the copy set
        // aside must match.
        var damaged = FileDamages.Apply(_folder.Paths.PreferencesFile, damage);
        var told = new List<string>();
        // A fixed clock makes the copy's name predictable: 10:00:00 UTC on 2 March 2026 becomes
        // 20260302T100000Z.
        var clock = new LoopTimeProvider(new DateTimeOffset(2026, 3, 2, 10, 0, 0, TimeSpan.Zero));

        using (var prefs = Preferences.Open(_folder.Paths, told.Add, clock))
        {
            if (openAhead) prefs.OpenAhead();
            // key1 held forty letters before the damage, so getting the default back shows that
            // the store started empty.
            Assert.Equal("default", prefs.GetString("key1", "default"));
            prefs.SetString("language", "id");
            Assert.Equal("id", prefs.GetString("language"));
        }

        Assert.Equal(["preferences-corrupt-20260302T100000Z.db"], told);
        // The callback receives a bare file name, so the data folder is put in front of it.
        var copy = Path.Combine(_folder.Paths.DataDirectory, told[0]);
        if (damaged is null) Assert.True(Directory.Exists(copy));
        else Assert.Equal(damaged, File.ReadAllBytes(copy));
        // The same list is passed again: if the replacement file were also found damaged, a second
        // name would appear and Assert.Single would fail.
        using var reopened = Preferences.Open(_folder.Paths, told.Add, clock);
        Assert.Equal("id", reopened.GetString("language"));
        Assert.Single(told);
    }

    [Fact]
    public void An_empty_file_is_a_store_with_nothing_in_it_and_nothing_is_set_aside()
    {
        Directory.CreateDirectory(_folder.Paths.DataDirectory);
        // SQLite takes a zero-length file as an empty database, so this must not count as damage.
        File.WriteAllBytes(_folder.Paths.PreferencesFile, []);
        var told = new List<string>();

        using var prefs = Preferences.Open(_folder.Paths, told.Add);
        prefs.SetInt("k", 3);

        Assert.Equal(3, prefs.GetInt("k"));
        Assert.Empty(told);
        // The pattern also matches names such as preferences-corrupt-….db, so a single entry means
        // that no copy was made.
        Assert.Single(Directory.GetFileSystemEntries(_folder.Paths.DataDirectory, "preferences*.db"));
    }

    public void Dispose() => _folder.Dispose();
}
