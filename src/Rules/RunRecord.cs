using System.Buffers.Text;

namespace VorpoBalloon.Rules;

/// <summary>A press, a release, a click, or a hold let go without a release because a dialog came over it.</summary>
public enum RunInputKind { Press = 0, Release = 1, Click = 2, Drop = 3 }

/// <summary>
/// One input of a run, at a step counted from the run's beginning: a press or release of one of the areas that
/// take the hold control (the round's own, or the end screen's tap), or a click of one of the buttons that
/// start, restart or leave a round. <see cref="Target"/> names the area's or the button's object.
/// </summary>
public readonly record struct RunInput(long Step, RunInputKind Kind, string Target);

/// <summary>What reading a record's text gave: the record, or why there is none.</summary>
public sealed record RunRecordReading(RunRecord? Record, bool TooLong, string Problem, bool Outdated = false);

/// <summary>
/// A run as the game can play it again: the seed of its random numbers, whether its first round started at
/// once (after a lost run) or waited for the start button, and its inputs at their steps. Its text is
/// "2." and base64url (no padding) of unsigned varints: the seed (zigzag), the flags, then per input its step
/// after the previous input's times four plus its kind, then the number of its area (a press or release) or of
/// its button (a click). A daily run, played on its day's seed by everyone alike, is "3." and the same varints
/// with its <see cref="Day"/> (days after 1970-01-01, UTC) after the flags.
/// </summary>
public sealed record RunRecord(int Seed, bool StartsAtOnce, IReadOnlyList<RunInput> Inputs, DateOnly? Day = null)
{
    public const string Prefix = "2.";

    public const string DailyPrefix = "3.";

    static readonly int EpochDay = new DateOnly(1970, 1, 1).DayNumber;

    /// <summary>Records of the first version were played under rules whose ranges came from another stream of numbers.</summary>
    const string FirstVersionPrefix = "1.";

    public const string ControllerArea = "Controller";
    public const string TapArea = "TapToRestart";
    public const string StartButton = "StartButton";
    public const string RestartButton = "RestartButton";
    public const string HomeButton = "HomeButton";
    public const string LeaderboardButton = "LeaderboardButton";

    /// <summary>The longest text and the most inputs a record may have unless its reader says otherwise.</summary>
    public const int MaxChars = 8192;
    public const int MaxInputs = 2048;

    /// <summary>The buttons a record names, by number (from 1, in this order); others change no play.</summary>
    static readonly string[] buttons = [StartButton, RestartButton, HomeButton, LeaderboardButton];

    /// <summary>
    /// The areas a record names, by number (from 1): the hold key presses both at once, a pointer only the
    /// topmost, so a press is kept with the area it reached. Other areas (a dialog's backdrop) change no play.
    /// </summary>
    static readonly string[] areas = [ControllerArea, TapArea];

    const int KindBits = 2;
    const int StartsAtOnceFlag = 1;

    /// <summary>Whether clicks of the object named <paramref name="objectName"/> belong in a record.</summary>
    public static bool RecordsClicks(string objectName) => Array.IndexOf(buttons, objectName) >= 0;

    /// <summary>Whether presses and releases of the area of the object named <paramref name="objectName"/> belong in a record.</summary>
    public static bool RecordsPresses(string objectName) => Array.IndexOf(areas, objectName) >= 0;

    public string Encode()
    {
        var bytes = new List<byte>(8 + Inputs.Count * 2);
        Write(bytes, (ulong)(uint)((Seed << 1) ^ (Seed >> 31)));
        Write(bytes, StartsAtOnce ? StartsAtOnceFlag : 0UL);
        if (Day is { } day) Write(bytes, (ulong)(day.DayNumber - EpochDay));
        var previous = 0L;
        foreach (var input in Inputs)
        {
            Write(bytes, ((ulong)(input.Step - previous) << KindBits) | (ulong)input.Kind);
            Write(bytes, (ulong)(Array.IndexOf(Targets(input.Kind), input.Target) + 1));
            previous = input.Step;
        }
        return (Day is null ? Prefix : DailyPrefix) + Base64Url.EncodeToString(bytes.ToArray());
    }

    /// <summary>Reads a record's text; anything but a record the game could have made is refused with a reason.</summary>
    public static RunRecordReading Decode(string? text, int maxChars = MaxChars, int maxInputs = MaxInputs)
    {
        if (string.IsNullOrEmpty(text)) return Malformed("the record is empty");
        if (text.Length > maxChars) return TooLong($"the record has {text.Length} characters, more than {maxChars}");
        if (text.StartsWith(FirstVersionPrefix, StringComparison.Ordinal))
            return new RunRecordReading(null, false, "the record is of version 1, whose rules this game no longer plays", Outdated: true);
        var daily = text.StartsWith(DailyPrefix, StringComparison.Ordinal);
        if (!daily && !text.StartsWith(Prefix, StringComparison.Ordinal)) return Malformed("the record is not of version 2 or a daily run's");
        var body = text.AsSpan(Prefix.Length);
        // The decoder itself would pass over blanks and padding: a record has neither.
        foreach (var c in body)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return Malformed("the record holds a character outside base64url");
        if (body.Length % 4 == 1 || !TryDecode(body, out var bytes, out var length))
            return Malformed("the record is not base64url");
        var reader = new Reader(bytes.AsSpan(0, length).ToArray());
        if (!reader.Next(out var zigzag) || zigzag > uint.MaxValue) return Malformed("the record has no seed");
        var seed = (int)((uint)zigzag >> 1) ^ -(int)(zigzag & 1);
        if (!reader.Next(out var flags) || flags > StartsAtOnceFlag) return Malformed("the record has no valid flags");
        DateOnly? day = null;
        if (daily)
        {
            if (!reader.Next(out var dayNumber) || dayNumber > (ulong)(DateOnly.MaxValue.DayNumber - EpochDay)) return Malformed("the daily record has no valid day");
            day = DateOnly.FromDayNumber(EpochDay + (int)dayNumber);
        }
        var inputs = new List<RunInput>();
        var step = 0L;
        while (!reader.AtEnd)
        {
            if (inputs.Count == maxInputs) return TooLong($"the record has more than {maxInputs} inputs");
            if (!reader.Next(out var packed)) return Malformed($"input {inputs.Count + 1} is cut off");
            var delta = packed >> KindBits;
            if (delta > int.MaxValue) return Malformed($"input {inputs.Count + 1} lies too far after the one before");
            step += (long)delta;
            if (step == 0) return Malformed("an input lies before the run's first step");
            var kind = (RunInputKind)(packed & ((1 << KindBits) - 1));
            var targets = Targets(kind);
            if (!reader.Next(out var number) || number == 0 || number > (ulong)targets.Length)
                return Malformed($"input {inputs.Count + 1} names no known {(kind == RunInputKind.Click ? "button" : "area")}");
            inputs.Add(new RunInput(step, kind, targets[number - 1]));
        }
        return new RunRecordReading(new RunRecord(seed, flags == StartsAtOnceFlag, inputs, day), false, "");
    }

    /// <summary>
    /// Decodes base64url; the decoder throws, rather than answering false, for a last character whose unused
    /// bits are set (one changed character can make one), and such a text is no record either.
    /// </summary>
    static bool TryDecode(ReadOnlySpan<char> body, out byte[] bytes, out int length)
    {
        bytes = new byte[Base64Url.GetMaxDecodedLength(body.Length)];
        try
        {
            return Base64Url.TryDecodeFromChars(body, bytes, out length);
        }
        catch (FormatException)
        {
            length = 0;
            return false;
        }
    }

    static string[] Targets(RunInputKind kind) => kind == RunInputKind.Click ? buttons : areas;

    static RunRecordReading Malformed(string problem) => new(null, false, problem);

    static RunRecordReading TooLong(string problem) => new(null, true, problem);

    static void Write(List<byte> bytes, ulong value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
    }

    /// <summary>Unsigned varints, each in its shortest form: a longer spelling of a number is refused.</summary>
    sealed class Reader(byte[] bytes)
    {
        int position;

        public bool AtEnd => position == bytes.Length;

        public bool Next(out ulong value)
        {
            value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                if (position == bytes.Length) return false;
                var b = bytes[position++];
                if (shift == 63 && b > 1) return false;
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return b != 0 || shift == 0;
            }
            return false;
        }
    }
}
