using System.Collections;
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The hand pump: animates while the player inflates and scrolls away with the ground once the balloon flies.</summary>
public sealed class Pump : Component
{
    const float LowestFollowedY = -100.25f;

    public Animation pumpHandle = null!;
    public GameObject pumpHead = null!;
    public List<GameObject> airBubbles = new();
    public SmokeController smokeController = null!;
    public bool isAnimating;
    bool detachFromGround;

    public bool DetachedFromGround => detachFromGround;

    protected override void Start()
    {
        isAnimating = false;
        detachFromGround = false;
    }

    protected override void Update(float dt)
    {
        var game = GameManager.Instance;
        if (game == null || game.balloon.GameObject.IsDestroyed || !game.balloon.launched) return;
        if (GameObject.Position.Y > LowestFollowedY)
        {
            GameObject.Position -= new Vector3(0, game.balloon.speed * game.partsManager.Initialspeed * dt, 0);
        }
        else if (!detachFromGround)
        {
            detachFromGround = true;
            GameObject.Find("Ground")?.SetParent(null);
        }
    }

    public void startAnimation()
    {
        isAnimating = true;
        pumpHandle.Play();
        smokeController.start();
        airBubbles[0].SetActive(true);
        StartCoroutine(secondBubble());
    }

    public void stopAnimation()
    {
        isAnimating = false;
        pumpHandle.Stop();
        pumpHead.SetActive(true);
        airBubbles[0].SetActive(false);
        airBubbles[1].SetActive(false);
        smokeController.stopAnimation();
    }

    IEnumerator secondBubble()
    {
        yield return new WaitForSeconds(1);
        if (isAnimating) airBubbles[1].SetActive(true);
    }
}
