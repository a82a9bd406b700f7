/*
 * Builds a cutscene as JSON text, parses it and measures how long the host needs for one frame
 * while it plays. Setup creates the world, the actors and the director, then starts playback.
 * OneFrame advances that same running cutscene, so each call continues from the frame before it.
 * Document and Curve produce the text, and its kind and actor names must match what Setup
 * registers and creates.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;

namespace Lunaveils.Bench;

/// <summary>
/// One frame of a playing cutscene: 20 tracks of 10 clips each on the director, and 50 actors each animated by
/// a property track of 4 curves (200 curves of 5 keys). The play head jumps back once near the end, so the
/// cutscene plays for as long as the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class CutsceneBench
{
    private HeadlessHost _host = null!;
    private CutsceneDirector _director = null!;

    private sealed class BenchClip : CutsceneClip
    {
        public float Weight { get; set; } = 1f;
        public float Sum;

        /// <summary>
        /// Adds the time passed since the previous update, scaled by Weight, so each clip update
        /// does a little real work and leaves a result in a field.
        /// </summary>
        protected override void OnUpdate(float time, float previousTime) => Sum += (time - previousTime) * Weight;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new World(new WorldOptions { Logger = new Logger() }));
        var kinds = new CutsceneKinds().AddClip<BenchClip>("Bench");
        var asset = CutsceneAsset.Parse(Document(), "bench", kinds, _host.World.Log);
        // The names Actor0 to Actor49 are those the document's groups give as actorName, so both
        // loops must keep the same count.
        for (var i = 0; i < 50; i++) _host.World.CreateObject("Actor" + i);
        _director = asset.AddDirector(_host.World.CreateObject("cutscene"));
        _director.Play();
        _host.Step(2);
    }

    [Benchmark]
    public void OneFrame()
    {
        // Jumping back from 9.5 to 0.5 before the step keeps the play head short of the document's
        // length of 10, where playback would run out.
        if (_director.CurrentTime > 9.5f) _director.CurrentTime = 0.5f;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static string Document()
    {
        var s = new StringBuilder("{ \"length\": 10, \"director\": { \"tracks\": [");
        for (var t = 0; t < 20; t++)
        {
            s.Append(t == 0 ? "" : ",").Append("{ \"kind\": \"Track\", \"clips\": [");
            // Track t shifts its clips by t * 0.01, so clip edges of different tracks fall at
            // different times: clip 9 of track 19 runs from 9.19 to 9.99, still inside the length.
            // The invariant culture keeps the decimal point that JSON requires.
            for (var c = 0; c < 10; c++)
                s.Append(c == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{ \"kind\": \"Bench\", \"start\": {c + t * 0.01}, \"length\": 0.8 }}");
            s.Append("] }");
        }
        s.Append("] }, \"groups\": [");
        for (var a = 0; a < 50; a++)
        {
            s.Append(a == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"{{ \"name\": \"G{a}\", \"actorName\": \"Actor{a}\", \"tracks\": [ {{ \"kind\": \"ActorProperties\", \"params\": {{ \"animation\": {{ \"parameters\": [");
            s.Append("{ \"property\": \"localPosition\", \"curves\": [").Append(Curve(a)).Append(',').Append(Curve(a + 1)).Append(',').Append(Curve(a + 2)).Append("] },");
            s.Append("{ \"property\": \"localRotation\", \"curves\": [").Append(Curve(a + 3)).Append("] }");
            s.Append("] } } } ] }");
        }
        return s.Append("] }").ToString();
    }

    private static string Curve(int seed)
    {
        // Five keys at 0, 2.5, 5, 7.5 and 10 span the whole cutscene. Seed 1 gives the values 7,
        // 10, 2, 5, 8, so neighbouring seeds yield different curves.
        var s = new StringBuilder("[");
        for (var k = 0; k < 5; k++)
            s.Append(k == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"{{ \"time\": {k * 2.5}, \"value\": {(seed * 7 + k * 3) % 11}, \"inTangent\": {k - 2}, \"outTangent\": {2 - k} }}");
        return s.Append(']').ToString();
    }
}
