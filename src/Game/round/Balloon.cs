using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The player's balloon. Its speed is at once how far it is inflated and how fast it flies: inflating adds
/// 10 per second, flight removes 5 per second, and above <see cref="MaxSpeed"/> it pops.
/// </summary>
public sealed class Balloon : Component
{
    /// <summary>Scroll distance that the progress bar maps to its full width.</summary>
    public const float ProgressScale = 829.1467f;

    public GameObject balloonTop = null!;
    public GameObject trail = null!;
    public FaceAnimation faceAnimation = null!;
    public List<SpriteRenderer> balloonParts = new();
    public Animation balloonTopScaling = null!;
    public Animation Vibration = null!;
    public ParticleSystem popParticles = null!;
    public ParticleSystem airParticles = null!;
    public float speed;
    public int MaxSpeed;
    public AudioClip? popSound;
    public bool launched;
    bool startCounter;
    public float simulatedYPosition;
    public float movementRatio;
    bool burst;

    /// <summary>Told as the balloon leaves the ground (not again on a release in flight): the scene's effects listen.</summary>
    public event Action? Launched;

    /// <summary>Told once, as the balloon bursts, before its pop steps run: the scene's effects listen.</summary>
    public event Action? Popped;

    protected override void Start()
    {
        launched = false;
        startCounter = false;
    }

    protected override void Update(float dt)
    {
        if (launched)
        {
            simulatedYPosition += PartsManager.Instance!.Initialspeed * speed * dt;
            movementRatio = simulatedYPosition / ProgressScale;
        }
        if (speed > MaxSpeed) explodeBalloon();
        if (launched && GameObject.Position.Y < 0.25f)
            GameObject.Position += new Vector3(0, speed * dt / 5, 0);
        if (startCounter)
        {
            speed += 10 * dt;
            GameManager.Instance!.canvas.modifyPowerBar(speed);
            scaleBalloon(true, dt / 10);
        }
        if (launched)
        {
            scaleBalloon(false, dt / 3);
            if (speed > 0) speed -= 5 * dt;
            if (speed <= 0) stopBalloon();
        }
    }

    public void fillBalloon()
    {
        if (launched) return;
        startCounter = true;
        faceAnimation.smile();
        balloonTopScaling.Enabled = true;
    }

    public void launchBalloon()
    {
        if (!launched) Launched?.Invoke();
        startCounter = false;
        balloonTopScaling.Enabled = false;
        Vibration.Enabled = true;
        Vibration.Play();
        launched = true;
        faceAnimation.lookToward(FaceState.LookingUp);
        Log.Info("balloon launched");
        trail.SetActive(true);
        airParticles.GameObject.SetActive(true);
        airParticles.Play();
    }

    public void reset()
    {
        startCounter = false;
        speed = 0;
        balloonTopScaling.Enabled = false;
        GameManager.Instance!.canvas.modifyPowerBar(0);
        balloonTop.LocalScale = Vector3.One;
        Vibration.Stop();
        faceAnimation.lookToward(FaceState.Normal);
        airParticles.Stop();
    }

    public void stopBalloon()
    {
        Vibration.Stop();
        faceAnimation.lookToward(FaceState.Normal);
        airParticles.Stop();
        speed = 0;
        fall();
        launched = false;
        GameManager.Instance!.roundOver();
    }

    public void fall()
    {
        var body = GameObject.GetComponent<Rigidbody2D>();
        if (body != null) body.GravityScale = 1;
    }

    public void explodeBalloon()
    {
        // The pop steps run again on every step until the balloon is removed; its effects happen once.
        if (!burst)
        {
            burst = true;
            Popped?.Invoke();
        }
        SoundManager.Instance?.playClip2(popSound);
        popParticles.GameObject.SetActive(true);
        GameObject.Destroy(GameObject, 0.1f);
        GameManager.Instance!.pump.stopAnimation();
        GameManager.Instance.gameOver();
    }

    public void resetPump()
    {
        launched = false;
        var marker = GameObject.Child(0).FindPath("BalloonBottom", "PumpPosition")
            ?? throw new InvalidOperationException("The balloon has no BalloonBottom/PumpPosition marker.");
        GameManager.Instance!.pump.GameObject.Position = marker.Position;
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
