namespace VorpoBalloon.Server.Scores;

/// <summary>Replays run records with the game's own rules.</summary>
internal sealed class ReplayJudge : IRunJudge
{
    public RunVerdict Judge(string record, int score, CancellationToken cancel) =>
        new(false, "this build has no replayer");
}
