using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// A particle emitter in world space. Playing emits a burst and then <see cref="Rate"/> particles per second
/// (for <see cref="Duration"/> seconds unless looping); stopping ends emission and lets live particles finish.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector2 Position { get; set; }
        public Vector2 Velocity { get; set; }
        public float Age { get; set; }
        public float Lifetime { get; set; }
        public float Size { get; set; }
        public Color Color { get; set; }
    }

    // The longest a particle lives, as a share of Lifetime (see Emit).
    const float LongestLifetime = 1.25f;

    readonly List<Particle> particles = new();
    Random random = new(7);
    float emitDebt;
    // Summed in double like the world's time, so emission ends on the frame its duration is reached.
    double emittingFor;

    public float Rate { get; set; }
    public int Burst { get; set; }
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public float SpeedVariation { get; set; } = 0.5f;
    /// <summary>Direction of emission and spread around it, in degrees (0 = up).</summary>
    public float Angle { get; set; }
    public float Spread { get; set; } = 30f;
    public float Gravity { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Vector2 EmitBox { get; set; }
    public IReadOnlyList<Color> Colors { get; set; } = new[] { Color.White };
    public bool FadeOut { get; set; } = true;
    public Shape Shape { get; set; } = Shape.Ellipse;
    /// <summary>
    /// Whether live particles move along with the emitter's object, as smoke of something that is carried
    /// away: by default they stay where they were emitted, in the world.
    /// </summary>
    public bool MovesWithObject { get; set; }
    Vector2 lastOrigin;

    public bool IsEmitting { get; private set; }
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>A fixed seed keeps runs reproducible without touching the game's random numbers.</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    /// <summary>The most particles one play keeps alive at once: its burst and what its rate emits within the longest lifetime.</summary>
    int MostAliveOfOnePlay => Burst + (int)MathF.Ceiling(Rate * Lifetime * LongestLifetime) + 1;

    public void Play()
    {
        // Room for this play beside the particles still alive, so that emitting never grows the list in a step.
        particles.EnsureCapacity(particles.Count + MostAliveOfOnePlay);
        lastOrigin = new Vector2(GameObject.Position.X, GameObject.Position.Y);
        IsEmitting = true;
        emittingFor = 0;
        emitDebt = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsEmitting = false;

    public void Clear() => particles.Clear();

    protected internal override void OnEnable()
    {
        // A play may come while the last one's particles live (the pump's smoke puffs on and off): room for two.
        particles.EnsureCapacity(2 * MostAliveOfOnePlay);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        IsEmitting = false;
        particles.Clear();
    }

    protected internal override void Update(float dt)
    {
        var origin = new Vector2(GameObject.Position.X, GameObject.Position.Y);
        if (MovesWithObject && origin != lastOrigin)
        {
            var carried = origin - lastOrigin;
            for (var i = 0; i < particles.Count; i++)
            {
                var moved = particles[i];
                moved.Position += carried;
                particles[i] = moved;
            }
        }
        lastOrigin = origin;
        if (IsEmitting)
        {
            emittingFor += dt;
            emitDebt += Rate * dt;
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Emit();
            }
            if (!Looping && emittingFor + 1e-9 >= Duration) IsEmitting = false;
        }
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += new Vector2(0, -Gravity * dt);
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            particles[i] = p;
        }
    }

    /// <summary>The colour a particle shows now: its own colour, fading with age when asked.</summary>
    public Color ColorOf(in Particle p) => FadeOut ? p.Color.WithAlpha(p.Color.A * (1f - p.Age / p.Lifetime)) : p.Color;

    void Emit()
    {
        var origin = GameObject.Position;
        var angle = (Angle + ((float)random.NextDouble() * 2 - 1) * Spread / 2) * MathF.PI / 180f;
        var speed = Speed * (1f + ((float)random.NextDouble() * 2 - 1) * SpeedVariation);
        var offset = new Vector2(((float)random.NextDouble() - 0.5f) * EmitBox.X, ((float)random.NextDouble() - 0.5f) * EmitBox.Y);
        particles.Add(new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + offset,
            Velocity = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * speed,
            Lifetime = Lifetime * (0.75f + 0.5f * (float)random.NextDouble()),
            Size = StartSize,
            Color = Colors[random.Next(Colors.Count)],
        });
    }
}
