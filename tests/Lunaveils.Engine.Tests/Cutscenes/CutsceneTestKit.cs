using System.Globalization;
using Lunaveils.Engine.Core;
using Lunaveils.Engine.Cutscenes;
using Lunaveils.Engine.Hosting;
using Lunaveils.Engine.Logging;
using Lunaveils.Engine.Tests.Core;

namespace Lunaveils.Engine.Tests.Cutscenes;

/// <summary>Where the recording kinds write what the director called on them, with the director's time.</summary>
internal sealed class Journal : Component
{
    public List<string> Lines { get; } = new();
}

internal static class JournalLines
{
    public static void Write(CutsceneElement e, string label, string what)
        => e.Director.GetComponent<Journal>()!.Lines.Add(string.Create(CultureInfo.InvariantCulture, $"{label}.{what}@{e.Director.CurrentTime:0.###}"));
}

internal sealed class RecordingClip : CutsceneClip
{
    public string Label { get; set; } = "clip";

    protected override void OnEnter() => JournalLines.Write(this, Label, "enter");
    protected override void OnUpdate(float time, float previousTime)
        => JournalLines.Write(this, Label, string.Create(CultureInfo.InvariantCulture, $"update({time:0.###},{previousTime:0.###})"));
    protected override void OnExit() => JournalLines.Write(this, Label, "exit");
    protected override void OnReverseEnter() => JournalLines.Write(this, Label, "reverseEnter");
    protected override void OnReverse() => JournalLines.Write(this, Label, "reverse");
}

internal sealed class RecordingTrack : CutsceneTrack
{
    public string Label { get; set; } = "track";

    protected override void OnEnter() => JournalLines.Write(this, Label, "enter");
    protected override void OnExit() => JournalLines.Write(this, Label, "exit");
    protected override void OnReverseEnter() => JournalLines.Write(this, Label, "reverseEnter");
    protected override void OnReverse() => JournalLines.Write(this, Label, "reverse");
}

/// <summary>
/// Holds a line open the way the game's dialogue does: near its end it moves the play head back just before the
/// end and pauses, once, until the cutscene is resumed.
/// </summary>
internal sealed class HoldClip : CutsceneClip
{
    private bool _held;

    public string Label { get; set; } = "hold";

    protected override bool OnInitialize()
    {
        _held = false;
        return true;
    }

    protected override void OnUpdate(float time, float previousTime)
    {
        if (_held || time <= Length - 0.15f) return;
        _held = true;
        JournalLines.Write(this, Label, "hold");
        Director.CurrentTime = EndTime - 0.01f;
        Director.Pause();
    }

    protected override void OnExit() => JournalLines.Write(this, Label, "exit");
}

internal sealed class GameProperties
{
    public int CutsceneType { get; set; }
    public bool IsAutoPlay { get; set; }
}

internal static class CutsceneTestKit
{
    public static CutsceneKinds Kinds() => new CutsceneKinds()
        .AddClip<RecordingClip>("Rec")
        .AddClip<HoldClip>("Hold")
        .AddClip<DestroyingClip>("Destroy")
        .AddTrack<RecordingTrack>("RecTrack");

    /// <summary>A world on a clock of 0.25-second frames (exact in binary, so times compare exactly).</summary>
    public static HeadlessHost Host(out MemoryLogSink log)
    {
        var host = TestWorld.Create(out log);
        host.FrameSeconds = 0.25f;
        return host;
    }

    public static CutsceneDirector Director(HeadlessHost host, MemoryLogSink log, string json, CutsceneKinds? kinds = null, string source = "Cutscene/Test")
    {
        var asset = CutsceneAsset.Parse(json, source, kinds ?? Kinds(), host.World.Log);
        var go = host.World.CreateObject(asset.Name);
        var director = asset.AddDirector(go);
        go.AddComponent<Journal>(); // after the director, so it outlives the director's own teardown
        return director;
    }

    public static List<string> Journal(this CutsceneDirector director) => director.GetComponent<Journal>()!.Lines;

    public static string[] Errors(this MemoryLogSink log)
        => log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public static string[] Warnings(this MemoryLogSink log)
        => log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();
}

/// <summary>Destroys its own cutscene's object when entered, as a scene change in the middle of a cutscene would.</summary>
internal sealed class DestroyingClip : CutsceneClip
{
    protected override void OnEnter() => Director.World.DestroyImmediate(Director.GameObject);
}
