namespace VorpoBalloon.Game.Tests.Runs;

/// <summary>The text a run is copied as, and the copies of earlier games, read back.</summary>
public class RecordTextTests
{
    const string Owner = "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20";

    [Theory]
    [InlineData("2.AQIDBA " + Owner + " 30", Owner, 30)]
    [InlineData("  2.AQIDBA\t" + Owner + "\n0\n", Owner, 0)]
    [InlineData("2.AQIDBA - 2147483647", "", int.MaxValue)]
    // As earlier games copied a run: its record and owner key alone, with no score to check it by.
    [InlineData("2.AQIDBA " + Owner, Owner, null)]
    [InlineData("2.AQIDBA -", "", null)]
    // A bare record: whose it is, and its score, are for the device that kept it to say.
    [InlineData("2.AQIDBA", null, null)]
    public void A_copy_reads_back_as_its_record_owner_and_score(string text, string? owner, int? score)
    {
        Assert.True(RecordText.TryRead(text, out var record, out var readOwner, out var readScore));

        Assert.Equal(("2.AQIDBA", owner, score), (record, readOwner == null ? null : Convert.ToHexStringLower(readOwner), readScore));
    }

    [Theory]
    [InlineData("2.AQIDBA " + Owner + " -1")]
    [InlineData("2.AQIDBA " + Owner + " +30")]
    [InlineData("2.AQIDBA " + Owner + " 3e1")]
    [InlineData("2.AQIDBA " + Owner + " 30.0")]
    [InlineData("2.AQIDBA " + Owner + " 2147483648")]
    [InlineData("2.AQIDBA " + Owner + " ٣٠")]
    [InlineData("2.AQIDBA " + Owner + " 30 30")]
    [InlineData("2.AQIDBA 30")]
    [InlineData("2.AQIDBA 30 " + Owner)]
    [InlineData("")]
    public void A_copy_with_a_score_that_is_no_plain_count_or_out_of_its_place_is_refused(string text) =>
        Assert.False(RecordText.TryRead(text, out _, out _, out _));

    [Theory]
    [InlineData(30, "2.AQIDBA - 30")]
    [InlineData(null, "2.AQIDBA -")]
    public void A_run_is_copied_with_its_score_when_it_is_known(int? score, string copied) =>
        Assert.Equal(copied, RecordText.Share("2.AQIDBA", [], score));
}
