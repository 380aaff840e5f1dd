using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The player's balloon as it is seen: its top swells while the round's rules inflate it and shrinks in flight,
/// its face, trail, shake and particles follow the launch, the stop and the pop. Its speed, its flight and its
/// limit are the rules' own.
/// </summary>
public sealed class Balloon : Component
{
    /// <summary>Scroll distance that the progress bar maps to its full width.</summary>
    public const float ProgressScale = RoundSettings.ProgressScale;

    public Round round { get; set; } = null!;
    public CanvasUI canvas { get; set; } = null!;
    public Pump pump { get; set; } = null!;
    public GameObject balloonTop { get; set; } = null!;
    public GameObject trail { get; set; } = null!;
    public FaceAnimation faceAnimation { get; set; } = null!;
    public List<SpriteRenderer> balloonParts { get; set; } = new();
    public Animation balloonTopScaling { get; set; } = null!;
    public Animation Vibration { get; set; } = null!;
    public ParticleSystem popParticles { get; set; } = null!;
    public ParticleSystem airParticles { get; set; } = null!;
    public AudioClip? popSound { get; set; }
    /// <summary>The launch's sound player, handed in by the scene's builder.</summary>
    public SoundManager Sound { get; set; } = null!;
    bool burst;

    public float speed => round.speed;

    public int MaxSpeed => RoundSettings.MaxSpeed;

    /// <summary>True while the balloon flies.</summary>
    public bool launched => round.Flying;

    public float simulatedYPosition => round.simulatedYPosition;

    public float movementRatio => round.movementRatio;

    /// <summary>Told as the balloon leaves the ground (not again on a release in flight): the scene's effects listen.</summary>
    public event Action? Launched;

    /// <summary>Told once, as the balloon bursts: the scene's effects listen.</summary>
    public event Action? Popped;

    /// <summary>The swelling and shrinking follow the speed the rules have just stepped.</summary>
    protected override void Update(float dt)
    {
        if (round.Popped)
        {
            // The burst is shown in the balloon's own step, as its effects expect; it is heard again on every
            // step until the balloon is gone.
            if (!burst) explodeBalloon();
            else Sound.playClip2(popSound);
            return;
        }
        if (round.InflatingNow)
        {
            canvas.modifyPowerBar(speed);
            scaleBalloon(true, dt / 10);
        }
        if (launched) scaleBalloon(false, dt / 3);
    }

    /// <summary>Inflation begins: a smile and the wobble.</summary>
    public void fillBalloon()
    {
        faceAnimation.smile();
        balloonTopScaling.Enabled = true;
    }

    /// <summary>The flight begins, or a release in flight runs its launch again (<paramref name="first"/> false).</summary>
    public void launchBalloon(bool first = true)
    {
        if (first) Launched?.Invoke();
        balloonTopScaling.Enabled = false;
        Vibration.Enabled = true;
        Vibration.Play();
        faceAnimation.lookToward(FaceState.LookingUp);
        Log.Info("balloon launched");
        trail.SetActive(true);
        airParticles.GameObject.SetActive(true);
        airParticles.Play();
    }

    /// <summary>The balloon shown back at rest, deflated.</summary>
    public void ShowReset()
    {
        balloonTopScaling.Enabled = false;
        canvas.modifyPowerBar(0);
        balloonTop.LocalScale = Vector3.One;
        Vibration.Stop();
        faceAnimation.lookToward(FaceState.Normal);
        airParticles.Stop();
    }

    /// <summary>The flight is over: the shake and the jet stop, and the balloon drops.</summary>
    public void stopBalloon()
    {
        Vibration.Stop();
        faceAnimation.lookToward(FaceState.Normal);
        airParticles.Stop();
        fall();
    }

    public void fall()
    {
        var body = GameObject.GetComponent<Rigidbody2D>();
        if (body != null) body.GravityScale = 1;
    }

    /// <summary>The burst: its sound, its particles, and the balloon gone a tenth of a second later.</summary>
    public void explodeBalloon()
    {
        burst = true;
        Popped?.Invoke();
        Sound.playClip2(popSound);
        popParticles.GameObject.SetActive(true);
        GameObject.Destroy(GameObject, 0.1f);
    }

    /// <summary>Puts the pump back under the balloon; the flight is the rules' and ends only with its speed.</summary>
    public void resetPump()
    {
        var marker = GameObject.Child(0).FindPath("BalloonBottom", "PumpPosition")
            ?? throw new InvalidOperationException("The balloon has no BalloonBottom/PumpPosition marker.");
        pump.GameObject.Position = marker.Position;
    }

    public void scaleBalloon(bool positiveScale, float added)
    {
        var s = balloonTop.LocalScale;
        if (positiveScale)
        {
            balloonTop.LocalScale = s + new Vector3(5 * added);
            return;
        }
        if (s.X > 1) balloonTop.LocalScale = s - new Vector3(added);
        if (balloonTop.LocalScale.X < 1.2f) trail.SetActive(false);
    }

    public void opacityChange()
    {
        var alpha = 1f - speed / (3 * MaxSpeed);
        foreach (var part in balloonParts) part.Color = new Color(1, 1, 1, alpha);
    }
}
