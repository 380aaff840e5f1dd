using VorpoBalloon.Server.Scores;

namespace VorpoBalloon.Server.Ranking;

/// <summary>One leaderboard: the players' best scores of a mode in a period, among all scores or the verified ones.</summary>
internal sealed record Board(string Mode, string Period, RankedScores Ranked);
