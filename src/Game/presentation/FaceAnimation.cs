using System.Collections;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

public enum FaceState { Normal = 0, Happy = 1, Sad = 2, LookingLeft = 3, LookingUp = 4 }

/// <summary>One expression of the balloon's face and the sprite layer that shows it.</summary>
public sealed class FaceAnimationData
{
    public FaceState state { get; set; }
    public GameObject face { get; set; } = null!;
}

/// <summary>
/// The balloon's face: blinks at random intervals for its whole life, glances in a direction on and off, and
/// holds a happy or sad face when asked. The normal face underneath is never hidden.
/// </summary>
public sealed class FaceAnimation : Component
{
    public List<FaceAnimationData> faces { get; set; } = new();
    public GameObject? currentFace { get; set; }
    public bool switchFaces { get; set; }
    public GameObject closedEyes { get; set; } = null!;
    public float maxSecond { get; set; }
    public float closedEyesTime { get; set; }

    protected override void Start()
    {
        switchFaces = false;
        StartCoroutine(Blink());
        lookToward(FaceState.LookingLeft);
    }

    public void lookToward(FaceState state)
    {
        resetFaces();
        currentFace = FaceOf(state);
        switchFaces = true;
        StartCoroutine(Look());
    }

    public void smile() => Hold(FaceState.Happy);

    public void sad() => Hold(FaceState.Sad);

    public void resetFaces()
    {
        foreach (var entry in faces)
            if (entry.state != FaceState.Normal) entry.face.SetActive(false);
    }

    void Hold(FaceState state)
    {
        resetFaces();
        FaceOf(state).SetActive(true);
        switchFaces = false;
    }

    GameObject FaceOf(FaceState state)
    {
        foreach (var entry in faces)
            if (entry.state == state) return entry.face;
        throw new InvalidOperationException($"The face of '{GameObject.Name}' has no {state} layer.");
    }

    // Each routine keeps one wait for its whole life: a wait made at every blink would be garbage in the step.
    WaitForSeconds RandomWait(WaitForSeconds wait)
    {
        wait.Seconds = RandomSource.Range(0.1f, maxSecond);
        return wait;
    }

    IEnumerator Blink()
    {
        var wait = new WaitForSeconds(0);
        while (true)
        {
            yield return RandomWait(wait);
            closedEyes.SetActive(!closedEyes.ActiveSelf);
            wait.Seconds = closedEyesTime;
            yield return wait;
            closedEyes.SetActive(!closedEyes.ActiveSelf);
        }
    }

    // Reads the face and the flag when it resumes, so a later lookToward redirects every running cycle.
    IEnumerator Look()
    {
        var wait = new WaitForSeconds(0);
        while (true)
        {
            yield return RandomWait(wait);
            if (!switchFaces) yield break;
            currentFace!.SetActive(true);
            yield return RandomWait(wait);
            if (!switchFaces) yield break;
            currentFace!.SetActive(false);
            FaceOf(FaceState.Normal).SetActive(true);
        }
    }
}
