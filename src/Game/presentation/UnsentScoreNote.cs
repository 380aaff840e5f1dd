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

    public GameObject label = null!;
    /// <summary>The launch's score sender, whose waiting loss the note tells of.</summary>
    public ScoreSender scores = null!;
    string? lossBefore;

    /// <summary>
    /// The note's label at <paramref name="position"/> (the status line of the lost run's card), hidden until a lost
    /// score waits; returns its holder. It is built with the scene, not under the hidden card, so it watches from the start.
    /// </summary>
    public static UnsentScoreNote Build(GameObject parent, ScoreSender scores, Vector2 position)
    {
        var holder = Make.Rect(parent, "UnsentScoreNote", new Vector2(0.5f, 0.5f), position, new Vector2(640, 96)).GameObject;
        var note = holder.AddComponent<UnsentScoreNote>();
        note.scores = scores;
        note.label = Make.Stretched(holder, "Label").GameObject;
        Make.Text(note.label, Text, 45, Palette.MutedText);
        Make.Localise(note.label, "scoreWillBeSent");
        note.label.SetActive(false);
        return note;
    }

    protected override void Start() => lossBefore = scores.LastLoss;

    protected override void Update(float dt)
    {
        var shown = scores.LastLoss != lossBefore && scores.LastLossWaiting;
        if (label.ActiveSelf != shown) label.SetActive(shown);
    }
}
