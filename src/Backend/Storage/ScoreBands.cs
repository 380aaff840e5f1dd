namespace VorpoBalloon.Server.Storage;

/// <summary>
/// The bands of best values whose players the database counts per board (best_score_bands and
/// verified_best_score_bands, kept by triggers), so that a viewer's rank costs the same wherever the
/// viewer stands: the sum of the bands above the viewer's own, plus the players ahead inside that band.
/// <para>
/// A band is one exact value below 2,048; above, it is the values that share their 11 highest bits, 2 to
/// 2^20 wide, never more than a 1,024th of its values. Low scores, where players crowd, are counted one
/// value a band, and a board has at most 22,528 bands however its scores are spread, so the sum is a
/// bounded read of a small table. Inside the band the players ahead are counted along the ranking index,
/// at most <see cref="CountedInside"/> of them; a band that has more ahead of the viewer (a value many
/// thousands share, or a wide band that crowds) gives an estimate, and the board says so.
/// </para>
/// <para>
/// The same mapping is written out in the schema's migration (board_band, and SQLite's band column), so it
/// can never change here alone: new bands need a new migration step that counts the boards again.
/// </para>
/// </summary>
internal static class ScoreBands
{
    /// <summary>Players counted one by one inside a band: a few milliseconds of the ranking index at most.</summary>
    public const int CountedInside = 10_000;

    private const int ExactBelow = 2_048;
    private const int KeptBits = 11;

    /// <summary>The band of a best value: its lowest value.</summary>
    public static int Of(int value) => value < ExactBelow ? value : value & -Width(value);

    /// <summary>The highest value in the band that starts at <paramref name="band"/>.</summary>
    public static int Top(int band) => band + (Width(band) - 1);

    private static int Width(int value) =>
        value < ExactBelow ? 1 : 1 << (32 - int.LeadingZeroCount(value) - KeptBits);

    /// <summary>
    /// The rank to show when the count inside the band stopped: somewhere from <paramref name="lowest"/> (the
    /// players counted ahead, and the viewer) to <paramref name="highest"/> (the viewer last of the band),
    /// the middle of that, to four significant digits, since more would claim a precision it does not have.
    /// </summary>
    public static long Estimate(long lowest, long highest)
    {
        var middle = lowest + ((highest - lowest) / 2);
        var unit = 1L;
        while (middle / unit >= 10_000)
        {
            unit *= 10;
        }

        return Math.Clamp((middle + (unit / 2)) / unit * unit, lowest, highest);
    }
}
