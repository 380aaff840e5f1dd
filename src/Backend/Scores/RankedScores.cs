namespace VorpoBalloon.Server.Scores;

/// <summary>Which scores the boards rank.</summary>
public enum RankedScores
{
    /// <summary>Every score, as a client that sends no run records expects.</summary>
    All,

    /// <summary>Only scores whose run record a replay verified; a score posted without one is on no board.</summary>
    Verified,
}
