using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// How the sky looks as the balloon climbs into space: the clouds and the balloon's air jet thin out as
/// the sky darkens, and a field of far stars comes out, twinkling and drifting slowly past as the world
/// scrolls. It only tints and moves scenery; the round never reads it.
/// </summary>
public sealed class Atmosphere : Component
{
    /// <summary>Heights over which the clouds thin out and the stars come out, in step with the sky's colours.</summary>
    public const int CloudsThinFrom = 420;
    public const int CloudsGoneAt = 660;
    public const int StarsFrom = 480;
    public const int StarsFullAt = 780;

    /// <summary>How quickly the look follows the height, per second: checkpoints come in steps of 10.</summary>
    const float Follow = 4f;
    /// <summary>The far stars move this fraction of the world's scroll.</summary>
    public const float Parallax = 0.03f;
    public const float FieldHeight = 24f;

    public List<SpriteRenderer> Clouds { get; set; } = new();
    public List<SpriteRenderer> stars { get; set; } = new();
    /// <summary>Far bodies that come out with the stars but do not twinkle.</summary>
    public List<SpriteRenderer> Planets { get; set; } = new();
    /// <summary>The object under the camera that holds the stars and planets; its children drift and wrap.</summary>
    public GameObject Starfield { get; set; } = null!;
    public ParticleSystem AirJet { get; set; } = null!;
    /// <summary>The round controller whose height and balloon the look follows; the scene's builder hands it in.</summary>
    public GameManager Game { get; set; } = null!;

    readonly List<Color> cloudColors = new();
    readonly List<Color> starColors = new();
    readonly List<Color> planetColors = new();
    Color[] jetColors = [];
    Color[] jetFullColors = [];
    float thin = -1;
    float starsOut = -1;
    float time;

    /// <summary>0 on a clear day to 1 where no cloud is left.</summary>
    public float Thinness => thin;

    /// <summary>0 while no star shows to 1 in open space.</summary>
    public float StarsOut => starsOut;

    protected override void Start()
    {
        foreach (var c in Clouds) cloudColors.Add(c.Color);
        foreach (var s in stars) starColors.Add(s.Color);
        foreach (var p in Planets) planetColors.Add(p.Color);
        jetFullColors = [.. AirJet.Colors];
        jetColors = [.. AirJet.Colors];
        AirJet.Colors = jetColors;
        Apply(0, 0, force: true);
    }

    protected override void Update(float dt)
    {
        time += dt;
        var height = Game.currentHeight;
        var k = MathF.Min(1, Follow * dt);
        Apply(thin + (Ramp(height, CloudsThinFrom, CloudsGoneAt) - thin) * k,
              starsOut + (Ramp(height, StarsFrom, StarsFullAt) - starsOut) * k, force: false);
        if (starsOut > 0 && !Game.balloon.GameObject.IsDestroyed && Game.balloon.launched)
            Drift(Game.partsManager.Initialspeed * Game.balloon.speed * dt * Parallax);
    }

    /// <summary>0 below <paramref name="from"/>, 1 from <paramref name="to"/>, eased in between.</summary>
    public static float Ramp(float height, float from, float to)
    {
        var t = Math.Clamp((height - from) / (to - from), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    void Apply(float newThin, float newStars, bool force)
    {
        if (force || MathF.Abs(newThin - thin) > 1e-4f)
        {
            thin = newThin;
            for (var i = 0; i < Clouds.Count; i++) Clouds[i].Color = cloudColors[i].WithAlpha(cloudColors[i].A * (1 - thin));
            for (var i = 0; i < jetColors.Length; i++) jetColors[i] = jetFullColors[i].WithAlpha(jetFullColors[i].A * (1 - thin));
        }
        starsOut = newStars;
        var shown = starsOut > 1e-3f;
        if (Starfield.ActiveSelf != shown) Starfield.SetActive(shown);
        if (!shown) return;
        for (var i = 0; i < stars.Count; i++)
        {
            var twinkle = 0.72f + 0.28f * MathF.Sin(time * (1.3f + i % 5 * 0.6f) + i * 2.1f);
            stars[i].Color = starColors[i].WithAlpha(starColors[i].A * starsOut * twinkle);
        }
        for (var i = 0; i < Planets.Count; i++) Planets[i].Color = planetColors[i].WithAlpha(planetColors[i].A * starsOut);
    }

    void Drift(float by)
    {
        foreach (var o in Starfield.Children)
        {
            var p = o.LocalPosition;
            var y = p.Y - by;
            if (y < -FieldHeight / 2) y += FieldHeight;
            o.LocalPosition = new Vector3(p.X, y, p.Z);
        }
    }
}
