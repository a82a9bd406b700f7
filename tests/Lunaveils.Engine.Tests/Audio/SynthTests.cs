/*
 * Checks the sound synthesiser by measuring the samples it returns, not by comparing them with
 * stored audio. Single tones are rendered with Synth.Render and judged by length, peak and the
 * number of upward zero crossings, which stands for the number of cycles. Sequence and Mix build
 * on such tones, and ToClip turns the float result into 16-bit samples. Envelope and
 * MidiToFrequency are checked directly at points whose values can be worked out by hand.
 */
using Lunaveils.Engine.Audio;

namespace Lunaveils.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 22050;

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void A_tone_lasts_its_duration_and_starts_and_ends_silent(Waveform wave)
    {
        // With zero attack and release the envelope asks for full level throughout, so the silent
        // first and last samples must come from a minimum ramp, which avoids a click.
        var tone = new Tone(wave, 440f, 0.25f, Volume: 0.8f) { Envelope = new Envelope(0f, 0f, 1f, 0f) };

        var s = Synth.Render(tone, Rate);

        // 0.25 * 22050 is 5512.5, and the cast drops the half sample.
        Assert.Equal((int)(0.25f * Rate), s.Length);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        Assert.True(s.Max(MathF.Abs) > 0.5f);
        Assert.True(s.Max(MathF.Abs) <= 0.8f + 1e-4f);
    }

    [Fact]
    public void A_sine_has_its_frequency()
    {
        var s = Synth.Render(new Tone(Waveform.Sine, 441f, 1f, Volume: 1f) { Envelope = new Envelope(0.001f, 0f, 1f, 0.001f) }, Rate);

        var crossings = 0;
        // Counts steps from below zero to zero or above, one for each cycle. The start at zero has
        // no negative sample before it and is not counted, so the range allows for a cycle lost or
        // gained at the ends.
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) crossings++;
        Assert.InRange(crossings, 439, 442);
    }

    [Fact]
    public void A_rising_slide_speeds_up()
    {
        // A linear slide averages 350 Hz in the first half and 650 Hz in the second, a ratio of
        // 1.86; a geometric one gives 2. Either passes the 1.8 below.
        var s = Synth.Render(new Tone(Waveform.Sine, 200f, 1f, Volume: 1f, EndFrequency: 800f), Rate);

        int Crossings(int from, int to)
        {
            var n = 0;
            for (var i = from + 1; i < to; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
            return n;
        }
        Assert.True(Crossings(s.Length / 2, s.Length) > 1.8 * Crossings(0, s.Length / 2));
    }

    [Fact]
    public void Envelope_rises_holds_its_sustain_and_releases_to_zero()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. In a 1 s note the release
        // starts at 0.8 s, so 0.9 s is halfway down from 0.5, at 0.25.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);

        Assert.Equal(0f, e.Evaluate(0f, 1f));
        Assert.Equal(1f, e.Evaluate(0.1f, 1f), 3);
        Assert.Equal(0.5f, e.Evaluate(0.5f, 1f), 3);
        Assert.Equal(0.25f, e.Evaluate(0.9f, 1f), 3);
        Assert.Equal(0f, e.Evaluate(1f, 1f));
        Assert.True(new Envelope(0f, 0f, 1f, 0f).Evaluate(0.0005f, 1f) < 0.5f, "a zero attack must still ramp");
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var tone = new Tone(Waveform.Noise, 0f, 0.05f);

        Assert.Equal(Synth.Render(tone, Rate, seed: 3), Synth.Render(tone, Rate, seed: 3));
        Assert.NotEqual(Synth.Render(tone, Rate, seed: 3), Synth.Render(tone, Rate, seed: 4));
    }

    [Fact]
    public void A_sequence_places_notes_at_their_start_and_lasts_to_the_last_end()
    {
        var note = new Tone(Waveform.Triangle, 660f, 0.1f);

        // The later note is given first, so the length must come from the latest end, 0.2 + 0.1 =
        // 0.3 s, and not from the last item in the list. Between 0.1 s and 0.2 s neither note
        // sounds.
        var s = Synth.Sequence([new Note(0.2f, note), new Note(0f, note)], Rate);

        Assert.Equal((int)(0.3f * Rate), s.Length);
        Assert.All(s[(int)(0.1f * Rate)..(int)(0.2f * Rate)], v => Assert.Equal(0f, v));
        Assert.Contains(s[(int)(0.22f * Rate)..], v => MathF.Abs(v) > 0.1f);
    }

    [Fact]
    public void A_loud_mix_is_scaled_down_instead_of_clipped()
    {
        var loud = Synth.Render(new Tone(Waveform.Square, 220f, 0.1f, Volume: 1f), Rate);
        // The weights add up to 2.5 times one tone, well over full scale, so ToClip has to bring
        // the peak down to Headroom.
        var mix = Synth.Mix((loud, 1f), (loud, 1f), (loud, 0.5f));

        var clip = Synth.ToClip(mix, Rate);

        var peak = clip.Samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(Synth.Headroom * short.MaxValue) - 2, (int)(Synth.Headroom * short.MaxValue) + 1);
        // the shape survives: two samples keep their ratio
        var i = Array.IndexOf(mix, mix.Max());
        var j = mix.Length / 3;
        // One common factor keeps the ratio between two samples; clipping would flatten the louder
        // one and change it.
        Assert.Equal(mix[j] / mix[i], clip.Samples[j] / (float)clip.Samples[i], 2);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.Equal(mix.Length, clip.FrameCount);
    }

    [Fact]
    public void Midi_notes_map_to_concert_pitch()
    {
        Assert.Equal(440f, Synth.MidiToFrequency(69), 3);
        // Note 60 is nine semitones below 69: 440 * 2^(-9/12) = 261.63. Twelve semitones up, at
        // 81, the frequency doubles.
        Assert.Equal(261.63f, Synth.MidiToFrequency(60), 1);
        Assert.Equal(880f, Synth.MidiToFrequency(81), 3);
    }
}
