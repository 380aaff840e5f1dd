using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Makes a button answer a press: it sinks a little while held and springs back when let go. A click that came
/// and went within one frame (a quick tap, a key, a script) dips it once, so every click is seen, and every
/// click clicks.
/// </summary>
public sealed class ButtonPress : Component
{
    /// <summary>The size of a held button, against its own.</summary>
    public const float PressedScale = 0.92f;
    /// <summary>How quickly the size follows the press, per second: most of the way within a tenth of a second.</summary>
    const float Follow = 30f;

    Button button = null!;
    Vector3 rest;

    protected override void Awake()
    {
        button = GameObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"'{GameObject.Name}' answers presses but is no button.");
        rest = GameObject.LocalScale;
        button.Clicked += Dip;
    }

    protected override void Update(float dt)
    {
        var target = button.IsHeld ? PressedScale : 1f;
        var now = GameObject.LocalScale.X / rest.X;
        if (now == target) return;
        var next = target + (now - target) * MathF.Exp(-Follow * dt);
        if (MathF.Abs(next - target) < 0.002f) next = target;
        GameObject.LocalScale = new Vector3(rest.X * next, rest.Y * next, rest.Z);
    }

    void Dip()
    {
        GameObject.LocalScale = new Vector3(rest.X * PressedScale, rest.Y * PressedScale, rest.Z);
        // Asked at the click, not handed in: the splash's buttons and the dialogs' template (whose copies show over
        // later scenes) are built before the launch's sound player exists, and click once it does.
        SoundManager.Instance?.PlayClip4(SoundBank.Click);
    }
}
