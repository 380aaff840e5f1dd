/*
 * Assembles the flying half of a round's scene in code, as trees of objects with their sprites,
 * particle systems and components. BuildBalloon and BuildPump are separate entry points and hold
 * no reference to each other's result. They meet only through RestY, PumpX and GroundTop: the hose
 * ends at the balloon's knot and PumpPosition falls on the pump's origin because both are worked
 * out from these. Each creates its objects first, then hands them to the Balloon or Pump
 * component, and connects effects and sound by events, so callers need only the returned
 * component.
 */
using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The balloon and its pump. The balloon's origin is its knot; the top grows upward from it. It rests at the
/// height where it flies, so from the launch on only the world moves.
/// </summary>
static class BalloonBuilder
{
    public const float RestY = RoundSettings.RestY;
    /// <summary>
    /// World x of the pump's origin. The balloon stands at x 0, so -PumpX turns up below wherever a
    /// place under the pump has to land back on the balloon's axis.
    /// </summary>
    const float PumpX = -2.6f;
    const float GroundTop = -2.2f;
    /// <summary>
    /// Steps along the hose, not links: the loop counts from 0 to 16 inclusive and makes 17, one at
    /// each end.
    /// </summary>
    const int HoseLinks = 16;

    public static Balloon BuildBalloon(Round round, SoundManager sound)
    {
        var root = Make.Object("Balloon", null, 0, RestY);
        root.Tag = "Player";
        root.AddComponent<Rigidbody2D>().GravityScale = 0;
        var collider = root.AddComponent<BoxCollider2D>();
        // The hit box takes the size the rules give, not that of the drawn ellipses, so changing
        // the art leaves collisions as they are.
        collider.Size = new Vector2(RoundSettings.BalloonWidth, RoundSettings.BalloonHeight);
        collider.IsTrigger = true;

        // Body, BalloonTop and Skin nest under the root so that each effect has its own level:
        // shake and squash sit on Body, the wobble on Skin. The collider stays on the root, above
        // them all.
        var body = Make.Object("Body", root);
        var top = Make.Object("BalloonTop", body, 0, 0.25f);
        var skin = Make.Object("Skin", top);
        // The order counts: parts[1], the Fill, is handed to the strain below. Its colour must
        // also stay the one FaceArt covers with, or the face's patches would show as blots.
        var parts = new List<SpriteRenderer>
        {
            Make.Sprite(skin, "Shade", Shape.Ellipse, 0.08f, 1.12f, 2.1f, 2.4f, Palette.BalloonShade, 20),
            Make.Sprite(skin, "Fill", Shape.Ellipse, -0.02f, 1.18f, 1.96f, 2.26f, Palette.BalloonRed, 21),
            Make.Sprite(skin, "Shine", Shape.Ellipse, -0.5f, 1.75f, 0.42f, 0.62f, Color.FromRgb255(255, 255, 255, 150), 22),
            Make.Sprite(skin, "Spark", Shape.Ellipse, -0.62f, 2.12f, 0.16f, 0.16f, Color.FromRgb255(255, 255, 255, 220), 22),
        };
        var wobble = skin.AddComponent<BalloonWobble>();
        wobble.Enabled = false;
        var face = root.AddComponent<FaceAnimation>();
        FaceArt.Build(skin, face);

        var bottom = Make.Object("BalloonBottom", body);
        Make.Sprite(bottom, "Knot", Shape.Triangle, 0, 0.1f, 0.42f, 0.36f, Palette.Knot, 19);
        Make.Sprite(bottom, "Tie", Shape.Ellipse, 0, -0.06f, 0.22f, 0.14f, Palette.BalloonShade, 19);
        // Cancels the root's height: RestY + (GroundTop - RestY) = GroundTop, so this marker lies
        // at (PumpX, GroundTop), where BuildPump puts its root.
        Make.Object("PumpPosition", bottom, PumpX, GroundTop - RestY);
        var shake = body.AddComponent<FlightShake>();
        shake.Enabled = false;
        var squash = body.AddComponent<BalloonSquash>();

        var trail = Make.Object("Trail", root);
        for (var i = 0; i < 6; i++)
        {
            // Streaks fade and narrow downward: the first has alpha 150 and width 0.5, the sixth
            // 30 and 0.2. An eighth streak would get alpha -18, so a longer trail needs smaller
            // steps.
            var alpha = 150 - i * 24;
            var width = 0.5f - i * 0.06f;
            Make.Sprite(trail, "Streak" + i, Shape.Ellipse, 0, -0.45f - i * 0.55f, width, 0.7f, Color.FromRgb255(255, 255, 255, alpha), 18);
        }
        trail.SetActive(false);

        var air = Make.Object("AirParticles", root, 0, -0.3f);
        var airParticles = air.AddComponent<ParticleSystem>();
        airParticles.Rate = 40;
        // It loops, so it has no end of its own: what switches the object on must also switch it
        // off.
        airParticles.Looping = true;
        airParticles.Angle = 180;
        airParticles.Spread = 40;
        airParticles.Speed = 3f;
        airParticles.Lifetime = 0.45f;
        airParticles.StartSize = 0.22f;
        airParticles.EndSize = 0.5f;
        airParticles.Colors = new[] { Color.FromRgb255(255, 255, 255, 200), Color.FromRgb255(220, 240, 255, 180) };
        airParticles.SortingOrder = 17;
        airParticles.SetSeed(11);
        air.SetActive(false);

        var balloon = root.AddComponent<Balloon>();
        balloon.round = round;
        balloon.balloonTop = top;
        balloon.trail = trail;
        balloon.faceAnimation = face;
        balloon.balloonParts = parts;
        balloon.balloonTopScaling = wobble;
        balloon.Vibration = shake;
        balloon.popParticles = BuildPopParticles(top);
        balloon.airParticles = airParticles;
        balloon.popSound = SoundBank.Pop;
        balloon.Sound = sound;
        balloon.Launched += squash.Launch;
        // The builder runs once, here, and not at the launch; the event keeps only Play of the
        // system it returned.
        balloon.Launched += BuildLaunchPuff(root).Play;
        balloon.Popped += squash.Pop;
        // Needs popParticles set above and the PopBurst that BuildPopParticles adds. Handlers run
        // in the order they are added, so the squash hears of the pop before the burst is fitted.
        balloon.Popped += balloon.popParticles.GameObject.GetComponent<PopBurst>()!.Fit;
        var strain = root.AddComponent<BalloonStrain>();
        strain.balloon = balloon;
        strain.Skin = skin;
        strain.Fill = parts[1];
        return balloon;
    }

    /// <summary>The rush of air that throws the balloon off the ground: a puff from the knot, outward and down.</summary>
    static ParticleSystem BuildLaunchPuff(GameObject balloon)
    {
        // It has no parent, so it stays where the balloon stood when built, just under the knot,
        // whatever the balloon does later.
        var o = Make.Object("LaunchPuff", null, balloon.Position.X, balloon.Position.Y - 0.1f);
        var puff = o.AddComponent<ParticleSystem>();
        puff.Burst = 26;
        puff.Duration = 0.05f;
        puff.Angle = 180;
        puff.Spread = 150;
        puff.Speed = 5.5f;
        puff.SpeedVariation = 0.5f;
        puff.Gravity = -2f;
        puff.Lifetime = 0.55f;
        puff.StartSize = 0.35f;
        puff.EndSize = 1.1f;
        puff.EmitBox = new Vector2(0.6f, 0.2f);
        puff.Colors = new[] { Palette.White, Color.FromRgb255(232, 242, 255) };
        puff.SortingOrder = 17;
        puff.SetSeed(23);
        return puff;
    }

    /// <summary>
    /// The burst of a popping balloon, scraps of its skin and a ring of air; it lives beside the balloon, which
    /// is gone 0.1 s after the pop, and is fitted to the balloon's size as it pops.
    /// </summary>
    static ParticleSystem BuildPopParticles(GameObject top)
    {
        var o = Make.Object("PopParticles", null, 0, RestY + 1.6f);
        var burst = o.AddComponent<ParticleSystem>();
        burst.Burst = 60;
        burst.Duration = 0.1f;
        // With the object switched off at the end of this method, this makes switching it on the
        // trigger of the burst.
        burst.PlayOnEnable = true;
        burst.Spread = 360;
        burst.Speed = 7f;
        burst.SpeedVariation = 0.6f;
        burst.Gravity = 9f;
        burst.Lifetime = 1.1f;
        burst.StartSize = 0.35f;
        burst.EndSize = 0.15f;
        burst.EmitBox = new Vector2(2.5f, 2.5f);
        burst.Colors = new[] { Palette.BalloonRed, Palette.BalloonShade, Color.FromRgb255(255, 220, 90), Palette.White };
        burst.Shape = Shape.Triangle;
        burst.SortingOrder = 40;
        burst.SetSeed(5);
        var fit = o.AddComponent<PopBurst>();
        fit.balloonTop = top;
        fit.Ring = BuildPopRing();
        o.SetActive(false);
        return burst;
    }

    /// <summary>
    /// One ring-shaped particle that stays in place, as its speed is 0. It is an object of its own
    /// and not a child of PopParticles, which starts inactive and would hide it. No size is set
    /// here; PopBurst holds the ring from then on.
    /// </summary>
    static ParticleSystem BuildPopRing()
    {
        var o = Make.Object("PopRing", null, 0, RestY + 1.6f);
        var ring = o.AddComponent<ParticleSystem>();
        ring.Burst = 1;
        ring.Duration = 0.01f;
        ring.Speed = 0;
        ring.Spread = 0;
        ring.Lifetime = 0.28f;
        ring.Colors = new[] { Color.FromRgb255(255, 255, 255, 230) };
        ring.Shape = Shape.Ring;
        ring.SortingOrder = 41;
        return ring;
    }

    /// <summary>
    /// Builds the ground, pump and hose under one root at (PumpX, GroundTop), so every place below
    /// is relative to the pump's foot on the ground.
    /// </summary>
    public static Pump BuildPump(SoundManager sound)
    {
        var root = Make.Object("Pump", null, PumpX, GroundTop);
        // The ground's origin is its left edge, so fitting it to the screen is a move and a stretch.
        var ground = Make.Object("Ground", root, -PumpX - 5.4f, 0);
        // Both reach a little past the screen's sides, so a shaking view never shows their ends.
        Make.Sprite(ground, "Soil", Shape.Rectangle, Utils.DesignWidth / 2, -2.6f, Utils.DesignWidth + 2 * Utils.ShakeMargin, 4.4f, Palette.Soil, 2);
        // The grass spans -0.8 to 0.1 and the soil begins at -0.4, so they overlap without a gap.
        // The tufts, drawn behind the grass, reach 0.25 and show 0.15 above it.
        Make.Sprite(ground, "Grass", Shape.RoundedRectangle, 5.4f, -0.35f, 11.4f + 2 * Utils.ShakeMargin, 0.9f, Palette.Grass, 3, 0.8f);
        for (var i = 0; i < 7; i++)
            Make.Sprite(ground, "Tuft" + i, Shape.Ellipse, 0.3f + i * 1.7f, -0.05f, 1.5f, 0.6f, i % 2 == 0 ? Palette.Grass : Palette.GrassDark, 2);
        // Stones alternate between two depths, -1.6 and -2.5. Both lie wholly below the grass, so
        // sharing its layer 3 causes no overlap.
        for (var i = 0; i < 5; i++)
            Make.Sprite(ground, "Stone" + i, Shape.Ellipse, 1.2f + i * 2.1f, -1.6f - (i % 2) * 0.9f, 0.5f, 0.3f, Color.FromRgb255(120, 82, 56), 3);
        ground.AddComponent<GroundFix>();

        Make.Sprite(root, "Foot", Shape.RoundedRectangle, 0, 0.1f, 1.5f, 0.22f, Palette.PumpDark, 10, 0.6f);
        Make.Sprite(root, "Barrel", Shape.RoundedRectangle, 0, 1.0f, 0.8f, 1.7f, Palette.PumpBlue, 10, 0.25f);
        Make.Sprite(root, "Stripe", Shape.Rectangle, 0, 1.0f, 0.8f, 0.16f, Palette.White, 11);
        Make.Sprite(root, "Gauge", Shape.Ellipse, 0, 0.55f, 0.36f, 0.36f, Palette.White, 11);
        Make.Sprite(root, "GaugeNeedle", Shape.Rectangle, 0.04f, 0.58f, 0.04f, 0.14f, Palette.BalloonRed, 12);
        var head = Make.Sprite(root, "PumpHead", Shape.RoundedRectangle, 0, 1.9f, 1.0f, 0.24f, Palette.PumpDark, 12, 0.5f).GameObject;
        // Rod and grip are children of the handle, so one stroke moves both. The rod's layer 9
        // lies behind the barrel (10) and the head (12), which hide it as it goes down.
        var handle = Make.Object("Handle", root, 0, 1.95f);
        Make.Sprite(handle, "Rod", Shape.Rectangle, 0, 0.45f, 0.12f, 0.9f, Palette.Metal, 9);
        Make.Sprite(handle, "Grip", Shape.RoundedRectangle, 0, 0.95f, 1.5f, 0.26f, Palette.PumpDark, 13, 0.8f);
        var stroke = handle.AddComponent<PumpHandleStroke>();

        // The hose runs from the barrel's foot to the balloon's knot.
        // When the balloon bursts it drops and lies on the grass, in a loose curl beside the pump.
        var hoseObject = Make.Object("Hose", root);
        var hose = hoseObject.AddComponent<Hose>();
        var start = new Vector2(0.45f, 0.25f);
        // In the pump's coordinates: 2.6 to the right is world x 0, and the height comes out at
        // RestY - 0.1, just under the knot.
        var end = new Vector2(-PumpX, RestY - GroundTop - 0.1f);
        var bend = new Vector2(2.2f, -0.2f);
        for (var i = 0; i <= HoseLinks; i++)
        {
            // The cast is needed: in whole numbers the division would give 0 for every link but
            // the last.
            var t = i / (float)HoseLinks;
            // A quadratic curve from start to end, pulled toward bend without reaching it.
            // Halfway, at t = 0.5, x is 0.1125 + 1.1 + 0.65 = 1.86.
            var p = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * bend + t * t * end;
            hose.Links.Add(Make.Sprite(hoseObject, "Hose" + i, Shape.Ellipse, p.X, p.Y, 0.16f, 0.16f, Palette.Hose, 8).GameObject);
            // Added in the same pass as the link, so Links and Lying match index by index. The
            // lying places run from x 0.45 to 3.49, with a ripple of 0.05 about height 0.13.
            hose.Lying.Add(new Vector3(0.45f + 0.19f * i, 0.13f + 0.05f * MathF.Sin(i * 0.9f), 0));
        }
        var bubbles = new List<GameObject>
        {
            Make.Sprite(hoseObject, "AirBubble1", Shape.Ellipse, 1.2f, 0.02f, 0.2f, 0.2f, Palette.White, 9).GameObject,
            Make.Sprite(hoseObject, "AirBubble2", Shape.Ellipse, 2.25f, 0.85f, 0.2f, 0.2f, Palette.White, 9).GameObject,
        };
        foreach (var b in bubbles) b.SetActive(false);

        var smoke = root.AddComponent<SmokeController>();
        smoke.leftSmoke = SmokeEmitter(root, "LeftSmoke", -0.75f, 135);
        smoke.rightSmoke = SmokeEmitter(root, "RightSmoke", 0.75f, 225);

        var puff = root.AddComponent<PumpSoundHandeller>();
        puff.pumpSound = SoundBank.Pump;
        puff.Sound = sound;
        // The sound follows the handle's own strokes, so it needs no call from the Pump.
        stroke.Stroked += puff.pump;

        var pump = root.AddComponent<Pump>();
        pump.pumpHandle = stroke;
        pump.pumpHead = head;
        pump.airBubbles = bubbles;
        pump.smokeController = smoke;
        return pump;
    }

    /// <summary>
    /// One looping smoke source beside the pump's foot; the sign of x tells its side and which way
    /// its angle is turned.
    /// </summary>
    static ParticleSystem SmokeEmitter(GameObject parent, string name, float x, float angle)
    {
        var o = Make.Object(name, parent, x, 0.15f);
        var smoke = o.AddComponent<ParticleSystem>();
        smoke.Rate = 26;
        smoke.Looping = true;
        // Turns the angle by 54 degrees toward 180: the left one gets 135 + 54 = 189, the right
        // one 225 - 54 = 171, a mirrored pair.
        smoke.Angle = angle - 90 * MathF.Sign(x) * 0.6f;
        smoke.Spread = 50;
        smoke.Speed = 1.2f;
        smoke.Lifetime = 0.9f;
        smoke.StartSize = 0.3f;
        smoke.EndSize = 0.8f;
        smoke.Gravity = -0.8f;
        smoke.Colors = new[] { Color.FromRgb255(235, 235, 240, 200), Color.FromRgb255(210, 214, 224, 190) };
        smoke.SortingOrder = 14;
        smoke.MovesWithObject = true;
        // The name's length is the seed: 9 for LeftSmoke and 10 for RightSmoke, so the two differ.
        // Renaming one changes its pattern, and names of equal length would share a seed.
        smoke.SetSeed(name.Length);
        return smoke;
    }
}
