using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A text that, given a new message, snaps back to its starting size, turns dark blue and grows to a target
/// size with a tween. A message given during a pop replaces the text without restarting the pop.
/// </summary>
public abstract class PopText : Component
{
    public static readonly Color DarkBlue = Color.FromRgb255(1, 67, 127);

    Vector3 initScale;
    bool isAnimating;
    GameObject trans = null!;

    public bool IsAnimating => isAnimating;

    protected abstract float TargetScale { get; }
    protected abstract float Duration { get; }
    protected abstract Color FadeTarget { get; }
    protected abstract float FadeRate { get; }
    protected abstract Color TextColor { get; set; }
    protected abstract void SetMessage(GameText message);

    /// <summary>Taken as the text is created, so a message that arrives before its first frame pops from the scene's size.</summary>
    protected override void Awake()
    {
        trans = GameObject;
        initScale = GameObject.LocalScale;
    }

    public void setText(GameText message)
    {
        SetMessage(message);
        playAnimation();
    }

    public void playAnimation()
    {
        if (isAnimating) return;
        trans.LocalScale = initScale;
        TextColor = DarkBlue;
        World.Tweens.ScaleTo(trans, new Vector3(TargetScale), Duration, Completed);
        isAnimating = true;
    }

    protected virtual void Completed() => isAnimating = false;

    protected override void Update(float dt) => TextColor = Color.Lerp(TextColor, FadeTarget, dt * FadeRate);
}

/// <summary>The HUD's popping win message; it stays readable until the next message.</summary>
public sealed class CanvasTextScript : PopText
{
    /// <summary>Room round the text inside its card.</summary>
    const float CardPadding = 56;

    public UIText textMessage { get; set; } = null!;
    /// <summary>
    /// A light card behind the text, fitted to it and shown while there is one, so the dark blue reads on the
    /// night sky and over the confetti as well as on the day's.
    /// </summary>
    public RectTransform? Card { get; set; }
    /// <summary>The text's own size, which a long message shrinks from to fit its width.</summary>
    float messageSize;

    protected override float TargetScale => 1f;
    protected override float Duration => 0.8f;
    protected override Color FadeTarget => DarkBlue;
    protected override float FadeRate => 1f;

    protected override Color TextColor
    {
        get => textMessage.Color;
        set => textMessage.Color = value;
    }

    protected override void Awake()
    {
        base.Awake();
        messageSize = textMessage.FontSize;
    }

    protected override void SetMessage(GameText message)
    {
        textMessage.Text = message.Shown();
        TextFit.Fit(textMessage, messageSize);
        FitCard();
    }

    void FitCard()
    {
        if (Card == null) return;
        var size = textMessage.DrawnSize;
        var widest = 0f;
        var lines = 0;
        foreach (var line in textMessage.Text.Split('\n'))
        {
            widest = MathF.Max(widest, TextFit.Width(line.Trim(), size));
            lines++;
        }
        Card.GameObject.SetActive(widest > 0);
        Card.SizeDelta = new Vector2(widest + CardPadding, lines * size + CardPadding * 0.6f);
    }

    protected override void Completed()
    {
        base.Completed();
        TextColor = DarkBlue;
    }
}

/// <summary>A popping text in the world, a child of the balloon; it fades out within about a second of each pop.</summary>
public sealed class TextScript : PopText
{
    public TextMesh textMessage { get; set; } = null!;

    protected override float TargetScale => 0.08f;
    protected override float Duration => 0.5f;
    protected override Color FadeTarget => DarkBlue.WithAlpha(0);
    protected override float FadeRate => 5f;

    protected override Color TextColor
    {
        get => textMessage.Color;
        set => textMessage.Color = value;
    }

    protected override void SetMessage(GameText message) => textMessage.Text = message.Shown();
}
