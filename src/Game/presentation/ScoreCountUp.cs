using System.Globalization;
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The score the player sees. The HUD's score text holds the run's score the moment the round gives it; this
/// label counts up to it from what it showed, swelling a little as it goes, and takes a lower score (a new
/// run) or a text that is no number at once. It only shows: nothing reads it.
/// </summary>
public sealed class ScoreCountUp : Component
{
    public const float CountSeconds = 0.7f;
    const float Swell = 0.22f;

    /// <summary>The HUD's score text, not drawn itself.</summary>
    public UIText value { get; set; } = null!;
    public UIText Shown { get; set; } = null!;

    string? seen;
    int from;
    int to;
    int showing;
    float elapsed = CountSeconds;

    public bool IsCounting => elapsed < CountSeconds;

    protected override void Start() => Take(snap: true);

    protected override void Update(float dt)
    {
        if (!ReferenceEquals(seen, value.Text)) Take(snap: false);
        if (!IsCounting) return;
        elapsed = MathF.Min(CountSeconds, elapsed + dt);
        var t = elapsed / CountSeconds;
        var eased = 1 - (1 - t) * (1 - t) * (1 - t);
        show(from + (int)MathF.Round((to - from) * eased));
        var swell = 1 + Swell * MathF.Sin(MathF.PI * t);
        Shown.GameObject.LocalScale = new Vector3(swell, swell, 1);
    }

    void Take(bool snap)
    {
        seen = value.Text;
        if (!int.TryParse(seen, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
        {
            Shown.Text = seen;
            elapsed = CountSeconds;
            return;
        }
        if (snap || score <= showing)
        {
            elapsed = CountSeconds;
            Shown.GameObject.LocalScale = Vector3.One;
            showing = int.MinValue;
            show(score);
            return;
        }
        from = showing;
        to = score;
        elapsed = 0;
    }

    /// <summary>A new text only when the number changes, so a frame that counts no further makes no garbage.</summary>
    void show(int number)
    {
        if (number == showing) return;
        showing = number;
        Shown.Text = NumberText.Of(number);
    }
}
