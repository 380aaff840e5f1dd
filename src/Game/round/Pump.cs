using System.Collections;
using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>The hand pump: animates while the player inflates and scrolls away with the ground once the balloon flies.</summary>
public sealed class Pump : Component
{
    const float LowestFollowedY = -100.25f;

    /// <summary>The round whose column the pump's ground moves with.</summary>
    public Round round { get; set; } = null!;
    public Animation pumpHandle { get; set; } = null!;
    public GameObject pumpHead { get; set; } = null!;
    public List<GameObject> airBubbles { get; set; } = new();
    public SmokeController smokeController { get; set; } = null!;
    public bool isAnimating { get; set; }
    bool detachFromGround;

    public bool DetachedFromGround => detachFromGround;

    protected override void Start()
    {
        isAnimating = false;
        detachFromGround = false;
    }

    protected override void Update(float dt)
    {
        // The ground under the pump moves as the column does, by the same distance each step.
        if (round.LastScroll == 0) return;
        if (GameObject.Position.Y > LowestFollowedY)
        {
            GameObject.Position -= new Vector3(0, round.LastScroll, 0);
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
