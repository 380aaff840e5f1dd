using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The desktop's review prompt: one to five Stars, kept in the preferences when sent. It opens with the
/// answer given last time, and closes on sending or on "not now" without changing it.
/// </summary>
public sealed class StarRatingDialog : Component
{
    public const int MaximumStars = 5;

    public static readonly Color Lit = Color.FromRgb255(255, 196, 40);
    public static readonly Color Unlit = Color.FromRgb255(200, 208, 226);

    /// <summary>The star buttons, left to right; each star is drawn by the images under it.</summary>
    public List<GameObject> Stars { get; set; } = new();
    public Button SendButton { get; set; } = null!;
    public int Chosen { get; set; }

    // Not Awake: the dialog is built while a scene runs, where each component wakes as it is added.
    protected override void Start()
    {
        Chosen = Math.Clamp(Preferences.GetInt(PreferenceKeys.ReviewStars, 0), 0, MaximumStars);
        Paint();
    }

    /// <summary>Lights the Stars up to <paramref name="count"/>; sending keeps that answer.</summary>
    public void Choose(int count)
    {
        Chosen = Math.Clamp(count, 1, MaximumStars);
        Paint();
    }

    public void Send()
    {
        if (Chosen < 1) return;
        Preferences.SetInt(PreferenceKeys.ReviewStars, Chosen);
        Log.Info($"Review: {Chosen} of {MaximumStars} Stars");
        Close();
    }

    public void Close() => GameObject.Destroy(GameObject);

    void Paint()
    {
        for (var i = 0; i < Stars.Count; i++)
            foreach (var image in Stars[i].GetComponentsInChildren<UIImage>())
                image.Color = i < Chosen ? Lit : Unlit;
        SendButton.Interactable = Chosen > 0;
        // Greyed until there is an answer to send.
        if (SendButton.GameObject.GetComponent<UIImage>() is { } face) face.Color = Chosen > 0 ? Palette.ButtonGreen : Palette.ButtonDisabled;
    }
}

/// <summary>The review prompt of a platform: shown over the game, for this game, when asked.</summary>
public interface IReviewPrompt
{
    void RequestReview();
}

/// <summary>On the desktop the review prompt is our own star dialog, over whatever scene is up; one at a time.</summary>
sealed class StarRatingPrompt : IReviewPrompt
{
    public void RequestReview()
    {
        var world = World.Current!;
        if (world.FindComponent<StarRatingDialog>() != null) return;
        RatingDialogBuilder.Show();
    }
}
