using VorpoBalloon.Game;

namespace VorpoBalloon.Replay.Tests;

/// <summary>The record's text: what the game writes reads back the same, and nothing else gets through as a run.</summary>
public class RecordTests
{
    public static TheoryData<int, bool> Seeds => new() { { 0, false }, { -1, true }, { int.MinValue, false }, { int.MaxValue, true }, { 123456789, false } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_record_reads_back_as_it_was_written(int seed, bool startsAtOnce)
    {
        var record = new RunRecord(seed, startsAtOnce,
        [
            new(1, RunInputKind.Click, "StartButton"), new(1, RunInputKind.Press, "Controller"), new(300, RunInputKind.Release, "Controller"),
            new(300, RunInputKind.Press, "Controller"), new(340, RunInputKind.Drop, "Controller"), new(341, RunInputKind.Drop, "TapToRestart"),
            new(int.MaxValue, RunInputKind.Click, "LeaderboardButton"),
            new(int.MaxValue + 5L, RunInputKind.Click, "HomeButton"), new(int.MaxValue + 6L, RunInputKind.Click, "RestartButton"),
        ]);
        var text = record.Encode();
        var read = RunRecord.Decode(text).Record;

        Assert.StartsWith(RunRecord.Prefix, text);
        Assert.NotNull(read);
        Assert.Equal((seed, startsAtOnce), (read.Seed, read.StartsAtOnce));
        Assert.Equal(record.Inputs, read.Inputs);
    }

    public static TheoryData<int, int, int> Days => new() { { 1970, 1, 1 }, { 2027, 1, 3 }, { 9999, 12, 31 } };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_daily_record_reads_back_with_its_day_and_a_record_of_another_version_has_none(int year, int month, int day)
    {
        var inputs = new RunInput[] { new(5, RunInputKind.Press, "Controller"), new(60, RunInputKind.Release, "Controller") };
        var daily = new RunRecord(-42, true, inputs, new DateOnly(year, month, day)).Encode();
        var normal = new RunRecord(-42, true, inputs).Encode();

        Assert.StartsWith(RunRecord.DailyPrefix, daily);
        Assert.Equal(new RunRecord(-42, true, inputs, new DateOnly(year, month, day)).Day, RunRecord.Decode(daily).Record!.Day);
        Assert.Equal(inputs, RunRecord.Decode(daily).Record!.Inputs);
        Assert.StartsWith(RunRecord.Prefix, normal);
        Assert.Null(RunRecord.Decode(normal).Record!.Day);
    }

    [Fact]
    public void A_typical_run_of_ten_rounds_takes_well_under_a_kilobyte()
    {
        var inputs = new List<RunInput> { new(40, RunInputKind.Click, "StartButton") };
        for (var round = 0; round < 10; round++)
        {
            inputs.Add(new(inputs[^1].Step + 200, RunInputKind.Press, "Controller"));
            inputs.Add(new(inputs[^1].Step + 250, RunInputKind.Release, "Controller"));
        }
        Assert.InRange(new RunRecord(-987654321, false, inputs).Encode().Length, 1, 120);
    }

    public static TheoryData<string?, string> Malformed => new()
    {
        { null, "empty" },
        { "", "empty" },
        { "4.AAA", "version" },
        { "3.AAA", "day" },           // a daily record with no day after its flags
        { "3.AAD_____Dw", "day" },    // a day beyond the calendar
        { "1", "version" },
        { "AAAA", "version" },
        { "2.", "no seed" },
        { "2.AA==", "base64url" },
        { "2.jvuGhw0ACgFsAgAB2QQCAQF", "base64url" }, // a last character whose unused bits are set
        { "2.AA A", "base64url" },
        { "2.A+/A", "base64url" },
        { "2.A", "base64url" },
        { "2.éé", "base64url" },
        { "2.AA", "flags" },          // a seed and no flags
        { "2.AAI", "flags" },         // flags beyond the one known
        { "2.AAAB", "first step" },   // a press at step 0
        { "2.AAAH", "area" },         // a drop (kind 3) that names no area
        { "2.AAAG", "button" },       // a click with no button number
        { "2.AAAGBQ", "button" },     // button 5
        { "2.AAAGAA", "button" },     // button 0
        { "2.AAAE", "area" },         // a press with no area number
        { "2.AAAEAw", "area" },       // a press of area 3
        { "2.AAAFAA", "area" },       // a release of area 0
        { "2.AACA", "cut off" },      // a varint left open
        { "2.gAAA", "seed" },         // the seed's varint spelled longer than it is
        { "2.__________8B", "seed" }, // a seed beyond 32 bits
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_text_that_is_no_record_is_refused_with_its_reason(string? text, string reason)
    {
        var reading = RunRecord.Decode(text);
        Assert.Null(reading.Record);
        Assert.False(reading.TooLong);
        Assert.Contains(reason, reading.Problem);
    }

    [Fact]
    public void A_text_over_the_length_or_with_more_inputs_than_allowed_is_too_long()
    {
        var inputs = Enumerable.Range(1, 11).Select(i => new RunInput(i, RunInputKind.Press, "Controller")).ToArray();
        var text = new RunRecord(1, false, inputs).Encode();

        Assert.True(RunRecord.Decode(text, maxInputs: 10).TooLong);
        Assert.NotNull(RunRecord.Decode(text, maxInputs: 11).Record);
        Assert.True(RunRecord.Decode(text, maxChars: text.Length - 1).TooLong);
        Assert.True(RunRecord.Decode(new string('A', RunRecord.MaxChars + 1)).TooLong);
    }
}
