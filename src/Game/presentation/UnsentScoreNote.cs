using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The end screen's word that the run just lost could not be sent yet and is kept on the device: shown while its
/// score waits for the next try, gone once the backend has it. Only a loss in this scene's life counts, so the
/// next run's screen says nothing of the one before.
/// </summary>
public sealed class UnsentScoreNote : Component
{
    public const string Text = "saved, will be sent";

    public GameObject Label { get; set; } = null!;
    /// <summary>The launch's score sender, whose waiting loss the note tells of.</summary>
    public ScoreSender Scores { get; set; } = null!;
    string? lossBefore;

    /// <summary>
    /// The note's label at <paramref name="position"/> (the status line of the lost run's card), hidden until a lost
    /// score waits; returns its holder. It is built with the scene, not under the hidden card, so it watches from the start.
    /// </summary>
    public static UnsentScoreNote Build(GameObject parent, ScoreSender scores, Vector2 position)
    {
        var holder = Make.Rect(parent, "UnsentScoreNote", new Vector2(0.5f, 0.5f), position, new Vector2(640, 96)).GameObject;
        var note = holder.AddComponent<UnsentScoreNote>();
        note.Scores = scores;
        note.Label = Make.Stretched(holder, "Label").GameObject;
        Make.Text(note.Label, Text, 45, Palette.MutedText);
        Make.Localise(note.Label, "scoreWillBeSent");
        note.Label.SetActive(false);
        return note;
    }

    protected override void Start() => lossBefore = Scores.LastLoss;

    protected override void Update(float dt)
    {
        var shown = Scores.LastLoss != lossBefore && Scores.LastLossWaiting;
        if (Label.ActiveSelf != shown) Label.SetActive(shown);
    }
}
