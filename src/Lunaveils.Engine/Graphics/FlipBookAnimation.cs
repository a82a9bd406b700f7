using Lunaveils.Engine.Core;

namespace Lunaveils.Engine.Graphics;

/// <summary>One named animation of a flip-book: its pictures shown one after another at a fixed rate.</summary>
public sealed class FlipBookClip
{
    public FlipBookClip(string name, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (frames.Count == 0) throw new ArgumentException($"The clip '{name}' has no frame.", nameof(frames));
        if (!(framesPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "Frames per second must be positive.");
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FramesPerSecond { get; }
    public bool Loop { get; }
    public float Duration => Frames.Count / FramesPerSecond;

    /// <summary>The frame shown <paramref name="seconds"/> after the clip started.</summary>
    public int FrameAt(float seconds)
    {
        var i = (int)(seconds * FramesPerSecond);
        return Loop ? i % Frames.Count : Math.Min(i, Frames.Count - 1);
    }
}

/// <summary>
/// A character picture played by animation name, the way a skeletal animation is: naming another clip starts it from
/// its first frame, naming the running one changes nothing. A negative horizontal scale mirrors the picture.
/// </summary>
public sealed class FlipBookAnimation : SpriteRenderer
{
    private readonly Dictionary<string, FlipBookClip> _clips = new(StringComparer.Ordinal);
    private string _name = "";

    public IReadOnlyDictionary<string, FlipBookClip> Clips => _clips;

    /// <summary>The clip being shown: the last name that had a clip.</summary>
    public FlipBookClip? CurrentClip { get; private set; }

    /// <summary>Seconds since the current clip started, on scaled time.</summary>
    public float ClipTime { get; private set; }

    /// <summary>
    /// The animation asked for last. A name without a clip is kept here while the current clip goes on playing.
    /// </summary>
    public string AnimationName
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            _name = value;
            if (!_clips.TryGetValue(value, out var clip) || clip == CurrentClip) return;
            CurrentClip = clip;
            ClipTime = 0f;
        }
    }

    public void AddClip(FlipBookClip clip)
    {
        _clips[clip.Name] = clip;
        if (clip.Name == _name)
        {
            CurrentClip = clip;
            ClipTime = 0f;
        }
    }

    public bool HasAnimation(string name) => _clips.ContainsKey(name);

    protected internal override void Update() => ClipTime += Time.DeltaTime;

    public override void Draw(in WorldDrawContext context)
    {
        if (CurrentClip is not { } clip) return;
        Sprite = clip.Frames[clip.FrameAt(ClipTime)];
        FlipX = Transform.LossyScale.X < 0f;
        base.Draw(context);
    }
}
