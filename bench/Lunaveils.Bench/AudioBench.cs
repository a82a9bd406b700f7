using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Audio;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Bench;

/// <summary>
/// The audio toolkit on the paths a busy level takes: finding a clip's item in a category of 200 (the effects
/// manager looks it up by name on every play), a cascade's burst of plays, and one frame of the toolkit with
/// 32 sounds playing while the music category fades.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private AudioController _audio = null!;
    private AudioCategory _category = null!;
    private AudioItem[] _burst = [];

    [GlobalSetup]
    public void Setup()
    {
        _audio = new AudioController(new AudioMixer(new NullAudioBackend()), null, new Logger());
        _category = _audio.AddCategory("Match Three Tile Decoration", MixerGroup.Sfx);
        var clip = new PcmClip(new short[22050], 22050);
        for (var i = 0; i < 200; i++) _audio.AddItem(_category, "Clip " + i, clip, loop: false);
        var music = _audio.AddCategory("BGM", MixerGroup.Music);
        _audio.AddItem(music, "Theme", new PcmClip(new short[22050 * 20], 22050), loop: true);
        _burst = Enumerable.Range(0, 8).Select(i => _category.Find("Clip " + (i * 25))!).ToArray();
        _audio.PlayMusic("Theme");
        for (var i = 0; i < 32; i++) _audio.Play(_category.Items[i]);
    }

    [Benchmark]
    public AudioItem? FindTheLastOf200() => _category.Find("Clip 199");

    [Benchmark]
    public int BurstOfEightPlays()
    {
        var started = 0;
        foreach (var item in _burst)
        {
            if (_audio.Play(item) is not null) started++;
            _audio.Stop(item.Name);
        }
        // The frame that follows forgets the ended starts.
        _audio.Update(0f);
        return started;
    }

    [Benchmark]
    public void OneFrameWith32SoundsAndAFade()
    {
        _audio.FadeOutCategory("BGM", 1000f);
        _audio.Update(0.000001f);
    }
}
