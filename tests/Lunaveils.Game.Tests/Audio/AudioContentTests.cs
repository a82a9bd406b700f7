/*
 * Checks that the sound tool's table, the wav files on disk, the audio catalogue and the names
 * held by the game's audio managers agree with one another. The tool's `Program.Sounds` feeds the
 * per-file theory and the loop flags that catalogue items are compared with. `Catalogue` and
 * `FileOf` are the two routes to the content: one loads the item list, the other turns a resource
 * path into a file path. The tests share no changing state, so they can run in any order.
 */
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Content;
using Lunaveils.SoundForge;
using Orvani.Lunaveils.Audio;
using Orvani.Lunaveils.Board;
using Orvani.Lunaveils.Specials;

namespace Orvani.Lunaveils.Tests.Audio;

/// <summary>The shipped sounds: every item has a readable, clean clip, and every name the game plays is an item or a clip.</summary>
public class AudioContentTests
{
    private static readonly string Root = ResourceStore.DefaultRootFolder;

    /// <summary>
    /// Loads the document anew on each call. The `!` only quiets the compiler: a null result would
    /// surface as an exception in the calling test, not as a failed assertion.
    /// </summary>
    private static AudioCatalogue Catalogue()
        => new ResourceStore(new global::Lunaveils.Engine.Logging.Logger()).LoadJson<AudioCatalogue>(AudioController.CataloguePath)!;

    /// <summary>
    /// Resource paths use forward slashes and carry no extension, so "Audio/Effects/Ghost" becomes
    /// Audio, Effects, Ghost.wav under the root with the platform's own separator.
    /// </summary>
    private static string FileOf(string resource) => Path.Combine(Root, resource.Replace('/', Path.DirectorySeparatorChar) + ".wav");

    public static TheoryData<string, bool> Files()
    {
        // One row per sound makes each file a test case of its own, so one bad clip does not hide
        // the result of the others.
        var data = new TheoryData<string, bool>();
        foreach (var (file, loop, _) in global::Lunaveils.SoundForge.Program.Sounds) data.Add(file, loop);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_sound_is_small_clean_and_starts_ends_or_loops_without_a_click(string file, bool loop)
    {
        var clip = WavFile.Read(FileOf("Audio/" + file));

        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        var measures = Analysis.Measure(clip, loop);
        // The loop flag goes into both the measuring and the judging. An empty problem list is a
        // pass, and on failure the assertion prints the problems found.
        Assert.Empty(Analysis.Problems(file, measures, loop));
    }

    [Fact]
    public void Every_shipped_audio_items_document_reads_the_same_by_its_own_reader_as_by_the_general_serializer()
    {
        var files = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "content"), "Audio Items.json", SearchOption.AllDirectories).ToArray();

        // Without this check the loop below would pass when no document was found.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var expected = global::Lunaveils.Engine.Json.Json.Parse<AudioCatalogue>(text, file)!;
            var read = AudioCatalogueReader.Read(text, file);
            // Two readers that both returned nothing would still agree, so at least one item is
            // required before they are compared.
            Assert.True(read.Categories.Sum(c => c.Items.Count) > 0, file);
            // Comparing the serialized text covers nested categories and items without needing
            // equality on the catalogue types.
            Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(expected), Newtonsoft.Json.JsonConvert.SerializeObject(read));
        }
    }

    [Fact]
    public void Every_item_plays_a_shipped_clip_looping_as_it_was_made_and_the_sounds_stay_small()
    {
        // The tool lists files relative to the audio folder while items name the folder too, hence
        // the prefix. `ToDictionary` throws if the tool lists the same file twice.
        var loops = global::Lunaveils.SoundForge.Program.Sounds.ToDictionary(s => "Audio/" + s.File, s => s.Loop);
        var items = Catalogue().Categories.SelectMany(c => c.Items).ToList();

        // `Assert.All` passes on an empty list, so an empty catalogue has to be caught here.
        Assert.NotEmpty(items);
        Assert.All(items, item =>
        {
            Assert.True(loops.TryGetValue(item.Clip, out var loop), item.Name + " plays " + item.Clip + ", which the sound tool does not make");
            Assert.Equal(loop, item.Loop);
            Assert.InRange(item.Volume, 0.05f, 1f);
        });
        // Names must differ across all categories together, because items are looked up by name
        // alone.
        Assert.Equal(items.Count, items.Select(i => i.Name).Distinct().Count());
        var bytes = Directory.EnumerateFiles(Path.Combine(Root, "Audio"), "*.wav", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The upper limit is 8 MiB, or 8,388,608 bytes, for all clips together. The lower limit of
        // 1 fails when the folder holds no wav data.
        Assert.InRange(bytes, 1, 8L * 1024 * 1024);
    }

    [Fact]
    public void Every_name_the_game_plays_is_an_authored_item_or_a_shipped_clip()
    {
        var items = Catalogue().Categories.SelectMany(c => c.Items).Select(i => i.Name).ToHashSet();
        var music = new BGMControlManager();
        var effects = new SFXControlManager();
        var ui = new UIAudioControlManager();
        var book = new BookKeepingMatchThreeData();
        // The pool needs a controller to be constructed, but here it is read just for its item
        // names, so a null backend and no catalogue are enough.
        var silent = new AudioController(new AudioMixer(new NullAudioBackend()), null, new global::Lunaveils.Engine.Logging.Logger());
        var pool = new MatchPoolAudioControlSystem(book, silent, new MatchSoundControlController(book, silent));

        // The managers are freshly made, so these are their default names. The list is written by
        // hand: a new name field goes unchecked until it is added here.
        string[] names =
        [
            music.firstTimePlayAudioItemName, music.initialAudioItemName, music.splashAudioItemName, music.decorationAudioItemName,
            music.matchThreeAudioItemName, music.jingleMatchThreeAudioItemName, music.sugarRushAudioItemName, music.jingleSugarRushAudioItemName,
            music.winFanfareAudioItemName, music.loseContinueAudioItemName, music.loseRetryAudioItemName, music.dayCompletedAudioItemName,
            music.areaRestoredAudioItemName, music.newDayAudioItemName,
            effects.audioItemSwapSound1, effects.audioItemSwapSound2, effects.audioItemReshuffle, effects.audioItemReshuffleMove,
            effects.audioItemTileSelected, effects.audioItemTileDrop,
            ui.audioItemPlayOnEffect, .. ui.uiAudioItemDataList.Select(e => e.audioItemUIName),
            pool.audioItemMakeExplosive, pool.audioItemMatchBomb1, pool.audioItemMatchBomb2, pool.audioItemArrowArrive, pool.audioItemPlayOnEffect,
            .. pool.normalMatchSoundController.audioItemsMatchSound.Select(m => m.audioItemName),
            AudioNames.STEPS_GRASS, AudioNames.STEPS_STONE, AudioNames.STEPS_WOOD,
        ];
        Assert.All(names, n => Assert.Contains(n, items));
        // Counting distinct types means a button sound listed twice cannot make up for one that is
        // missing.
        Assert.Equal(Enum.GetValues<ButtonSoundType>().Length, ui.uiAudioItemDataList.Select(e => e.buttonSoundType).Distinct().Count());

        AudioClip[] clips =
        [
            AudioNames.Clips.IceCrack, AudioNames.Clips.LayerPop, AudioNames.Clips.SpawnPop, AudioNames.Clips.GoalWhoosh, AudioNames.Clips.GoalCollect,
            AudioNames.Clips.TileFlip, AudioNames.Clips.GardenDay, AudioNames.Clips.GardenNight, AudioNames.Clips.Fountain,
        ];
        // Loose clips are looked for as files, since they are played by path and need no catalogue
        // item.
        Assert.All(clips, c => Assert.True(File.Exists(FileOf(c.path)), c.path));
    }
}
