using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// A lost round lands with a thud: the view jolts and a low thump sounds as the menu comes back. It sits on
/// the menu panel, which a round hides as it starts and shows again only when the run is lost, so it hears
/// the loss without judging anything.
/// </summary>
public sealed class LossThud : Component
{
    public const float Amount = 0.3f;
    public const float Seconds = 0.55f;

    public ScreenShake Shake { get; set; } = null!;
    public SoundManager Sound { get; set; } = null!;
    bool roundBegan;

    protected override void OnDisable() => roundBegan = true;

    protected override void OnEnable()
    {
        if (!roundBegan) return;
        Shake.Shake(Amount, Seconds);
        Sound.PlayClip4(SoundBank.Thud);
    }
}
