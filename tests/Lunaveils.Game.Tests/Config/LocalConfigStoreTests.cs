/*
 * Checks how LocalConfigManager finds, saves and parses the stored configuration text. Loading
 * tries the current store first and the legacy store second, and a copy found in the legacy one is
 * queued for saving to the current one. Saves go through the queue, so a test calls RunPending
 * before it looks for the text in _current. Errors that a test provokes are claimed with
 * ExpectError, ahead of the log check in Dispose.
 */
using EngineLogger = Lunaveils.Engine.Logging.Logger;
using Lunaveils.Engine.Json;
using Lunaveils.Engine.Logging;
using Orvani.Lunaveils.Config;

namespace Orvani.Lunaveils.Tests.Config;

public class LocalConfigStoreTests : IDisposable
{
    private const string Key = LocalConfigManager.APP_CONFIG_KEY;
    private const string Document = """{"ver":{"configVersion":"3.0"},"misc":{"lifeMaximum":6}}""";

    private readonly FakeSaveQueue _queue = new();
    private readonly MemorySaveStore _current = new();
    private readonly MemorySaveStore _legacy = new();
    private readonly MemoryLogSink _log = new();

    public void Dispose() => _log.CheckErrors();
    private readonly LocalConfigManager _manager;

    public LocalConfigStoreTests()
    {
        _manager = new LocalConfigManager(_queue, new ConfigStoreLocations(_current, _legacy), ContentFixture.Resources, new EngineLogger(_log));
    }

    [Fact]
    public void A_copy_found_only_in_the_legacy_location_is_returned_and_moved_to_the_save_file()
    {
        _legacy.Save(Key, Document);

        Assert.True(_manager.LoadLocalConfig(out var text));
        Assert.Equal(Document, text);
        Assert.Contains(_log.Lines, l => l.Message == "[AppConfig] ERROR: No Local AppConfig Detected in NewSettings. Checking in LegacySettings");
        Assert.Equal([Key], _queue.Queued);

        _queue.RunPending();
        _log.Clear();
        // The log was cleared just before, so its staying empty shows that this load found the
        // copy in the current store and did not turn to the legacy one. The legacy copy is left in
        // place.
        Assert.True(_manager.LoadLocalConfig(out var again));
        Assert.Equal(Document, again);
        Assert.Empty(_log.Lines);
        Assert.True(_legacy.Exists(Key));
    }

    [Fact]
    public void Saving_before_the_player_data_has_loaded_reports_that_nothing_was_queued()
    {
        // Until the player data has loaded, a save is turned down with false and is not kept for
        // later, so the caller has to save again.
        _queue.PlayerDataLoaded = false;

        Assert.False(_manager.SaveLocalConfig(Document));
        Assert.Empty(_queue.Queued);
        Assert.False(_current.Exists(Key));

        _queue.PlayerDataLoaded = true;
        Assert.True(_manager.SaveLocalConfig(Document));
        _queue.RunPending();
        Assert.Equal(Document, _current.Values[Key]);
    }

    [Fact]
    public void A_queue_that_fails_is_logged_and_reported()
    {
        _queue.FailWith = new InvalidOperationException("queue is gone");

        // The queue's exception is caught, logged and reported as false, so the caller sees the
        // same result as for a save that was turned down.
        Assert.False(_manager.SaveLocalConfig(Document));
        _log.ExpectError("queue is gone");
    }

    [Fact]
    public void Without_a_stored_copy_there_is_no_stored_document()
    {
        Assert.False(_manager.LoadLocalConfig(out var text));
        Assert.Null(text);
        Assert.Null(_manager.LoadLocalConfigObject());
        Assert.Contains(_log.Lines, l => l.Message == "[AppConfig] ERROR: Cannot parse null local AppConfig");
    }

    [Fact]
    public void An_unreadable_stored_value_counts_as_no_copy_there()
    {
        _current.CorruptKey = Key;
        _legacy.Save(Key, Document);

        // The value 6 comes from Document, which here lies in the legacy store alone, so the
        // unreadable current value did not stop the search.
        Assert.Equal(6, _manager.LoadLocalConfigObject()!.misc!.lifeMaximum);
        _log.ExpectError("Stored configuration unreadable");
    }

    [Fact]
    public void A_stored_text_that_is_not_a_document_raises_the_reader_error()
    {
        _current.Save(Key, "{not json");

        // The stored value is a readable string, so loading works and the parse fails. That
        // exception reaches the caller, whereas a missing copy gives null.
        Assert.Throws<JsonDocumentException>(() => _manager.LoadLocalConfigObject());
    }

    [Fact]
    public void The_built_in_default_is_the_shipped_resource()
    {
        Assert.Equal(ContentFixture.Resources.LoadText("Global Settings/appConfig"), _manager.LoadDefaultConfig());
        Assert.Equal("builtin", _manager.LoadDefaultConfigObject().ver!.configTag);
    }
}
