using System.Numerics;
using Lunaveils.Engine.Rendering;

namespace Lunaveils.Engine.Graphics;

public enum ParticleShape
{
    Circle,
    Square,
    Star,
    Sparkle,
}

/// <summary>
/// Simple sprite particles: bursts or a steady rate, with speed, spread, gravity, life, size and colour
/// over life. Runs on scaled time; <see cref="Play"/>, <see cref="Stop"/> and <see cref="Clear"/> control it.
/// </summary>
public sealed class ParticleEmitter : WorldDrawable
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle;
    }

    private readonly List<Particle> _particles = new();
    private Random _random = new(1);
    private float _rateCarry;

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 3f;
    public float MinLife { get; set; } = 0.4f;
    public float MaxLife
    {
        get => _maxLife;
        set { _maxLife = value; Reserve(); }
    }

    /// <summary>Direction of emission in degrees (0 = right, 90 = up) and the spread around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    public Vector2 Gravity { get; set; } = new(0, -4f);

    /// <summary>Particles per second while playing.</summary>
    public float Rate
    {
        get => _rate;
        set { _rate = value; Reserve(); }
    }

    public int MaxParticles
    {
        get => _maxParticles;
        set { _maxParticles = value; Reserve(); }
    }
    public bool IsPlaying { get; private set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>Particles emitted at once each time <see cref="Play"/> is called.</summary>
    public int BurstOnPlay
    {
        get => _burstOnPlay;
        set { _burstOnPlay = value; Reserve(); }
    }

    private float _maxLife = 0.8f;
    private float _rate;
    private int _maxParticles = 500;
    private int _burstOnPlay;

    // The list is sized when the emitter is set up (a pooled copy is set up at load) for a burst and the particles a
    // steady rate keeps alive, so playing it never grows the list.
    private void Reserve()
    {
        var live = _burstOnPlay + (int)MathF.Ceiling(MathF.Max(0f, _rate) * MathF.Max(0f, _maxLife)) + 1;
        _particles.EnsureCapacity(Math.Clamp(live, 0, Math.Max(0, _maxParticles)));
    }

    /// <summary>Makes room for this many live particles, for an owner that bursts the emitter with <see cref="Emit"/> itself.</summary>
    public void ReserveParticles(int count) => _particles.EnsureCapacity(Math.Clamp(count, 0, Math.Max(0, _maxParticles)));

    public int ParticleCount => _particles.Count;

    public void Seed(int seed) => _random = new Random(seed);

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        if (BurstOnPlay > 0) Emit(BurstOnPlay);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    /// <summary>Emits this many particles at once.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var angle = (Direction + ((float)_random.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = Lerp(MinSpeed, MaxSpeed, (float)_random.NextDouble());
            _particles.Add(new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = Lerp(MinLife, MaxLife, (float)_random.NextDouble()),
                Spin = ((float)_random.NextDouble() - 0.5f) * 360f,
            });
        }
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (IsPlaying && Rate > 0)
        {
            _rateCarry += Rate * dt;
            var n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
        }
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            _particles[i] = p;
        }
    }

    public override void Draw(in WorldDrawContext context)
    {
        var b = context.Backend;
        foreach (var p in _particles)
        {
            var t = p.Life <= 0 ? 1f : p.Age / p.Life;
            var size = Lerp(StartSize, EndSize, t) * context.Scale;
            var color = Color.Lerp(StartColor, EndColor, t).Fade(Alpha);
            var c = context.ToScreen(p.Position);
            switch (Shape)
            {
                case ParticleShape.Square:
                    b.FillRect(Rect.FromCenter(c, new Vector2(size, size)), color);
                    break;
                case ParticleShape.Star:
                    Star(b, c, size, color);
                    break;
                case ParticleShape.Sparkle:
                    b.FillTriangle(c + new Vector2(0, -size), c + new Vector2(size * 0.3f, 0), c + new Vector2(-size * 0.3f, 0), color);
                    b.FillTriangle(c + new Vector2(0, size), c + new Vector2(-size * 0.3f, 0), c + new Vector2(size * 0.3f, 0), color);
                    b.FillTriangle(c + new Vector2(-size, 0), c + new Vector2(0, -size * 0.3f), c + new Vector2(0, size * 0.3f), color);
                    b.FillTriangle(c + new Vector2(size, 0), c + new Vector2(0, size * 0.3f), c + new Vector2(0, -size * 0.3f), color);
                    break;
                default:
                    if (Sprite is not null) Sprite.Draw(b, Rect.FromCenter(c, new Vector2(size, size)), color, p.Angle);
                    else b.FillCircle(c, size / 2f, color);
                    break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A five-pointed star of outer radius <paramref name="radius"/>.</summary>
    private static void Star(IRenderBackend b, Vector2 c, float radius, Color color)
    {
        var inner = radius * 0.46f;
        Span<Vector2> pentagon = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++) pentagon[i] = c + Dir(-54f + 72f * i) * inner;
        b.FillPolygon(pentagon, color);
        for (var i = 0; i < 5; i++)
            b.FillTriangle(c + Dir(-90f + 72f * i) * radius, c + Dir(-54f + 72f * i) * inner * 0.94f, c + Dir(-126f + 72f * i) * inner * 0.94f, color);
    }

    private static Vector2 Dir(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}
