using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The desktop's review prompt: one to five stars, kept in the preferences when sent. It opens with the
/// answer given last time, and closes on sending or on "not now" without changing it.
/// </summary>
public sealed class StarRatingDialog : Component
{
    /// <summary>Preference: the stars of the last review sent, 1 to 5; absent before the first.</summary>
    public const string AnswerKey = "reviewStars";
    public const int MaximumStars = 5;

    public static readonly Color Lit = Color.FromRgb255(255, 196, 40);
    public static readonly Color Unlit = Color.FromRgb255(200, 208, 226);

    /// <summary>The star buttons, left to right; each star is drawn by the images under it.</summary>
    public List<GameObject> stars = new();
    public Button sendButton = null!;
    public int chosen;

    // Not Awake: the dialog is built while a scene runs, where each component wakes as it is added.
    protected override void Start()
    {
        chosen = Math.Clamp(Preferences.GetInt(AnswerKey, 0), 0, MaximumStars);
        paint();
    }

    /// <summary>Lights the stars up to <paramref name="count"/>; sending keeps that answer.</summary>
    public void choose(int count)
    {
        chosen = Math.Clamp(count, 1, MaximumStars);
        paint();
    }

    public void send()
    {
        if (chosen < 1) return;
        Preferences.SetInt(AnswerKey, chosen);
        Log.Info($"Review: {chosen} of {MaximumStars} stars");
        close();
    }

    public void close() => GameObject.Destroy(GameObject);

    void paint()
    {
        for (var i = 0; i < stars.Count; i++)
            foreach (var image in stars[i].GetComponentsInChildren<UIImage>())
                image.Color = i < chosen ? Lit : Unlit;
        sendButton.Interactable = chosen > 0;
        // Greyed until there is an answer to send.
        if (sendButton.GameObject.GetComponent<UIImage>() is { } face) face.Color = chosen > 0 ? Palette.ButtonGreen : Unlit;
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
