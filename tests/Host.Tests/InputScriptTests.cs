/*
 * Checks how a line of scripted input becomes a list of timed events. Each test hands text to
 * InputScript.Parse and compares the resulting Events, or the FormatException it throws, with
 * literal values; nothing is played, so no world or window is needed. The cases fix the token
 * form, an action with an optional target followed by @ and a time, then the sorting by time, and
 * finally the quoted text and named keys that have rules of their own.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Host.Tests;

public class InputScriptTests
{
    [Fact]
    public void EventsAreReadWithTheirTimesAndTargetsAndPutInTimeOrder()
    {
        var script = InputScript.Parse("press@1.0 release@3.5 click:StartButton@0.2");

        Assert.Equal(
            [
                new InputEvent(InputAction.Click, 0.2, "StartButton"),
                new InputEvent(InputAction.Press, 1.0),
                new InputEvent(InputAction.Release, 3.5),
            ],
            script.Events);
    }

    [Fact]
    public void EventsOfTheSameTimeKeepTheOrderTheyWereWrittenIn()
    {
        // The release is written first but comes last at time 2, while the three events at time 1
        // stay as written: B, press, A. An unstable sort could swap them. An event without a
        // target prints nothing after its colon.
        var script = InputScript.Parse("release@2 click:B@1 press@1 click:A@1");

        Assert.Equal(["click:B", "press:", "click:A", "release:"],
            script.Events.Select(e => $"{e.Action.ToString().ToLowerInvariant()}:{e.Target}"));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("   \t\n ", 0)]
    [InlineData("  press@1\t\trelease@2\nclick:Go@3  ", 3)]
    [InlineData("PRESS@1 Release@2", 2)]
    [InlineData("press@0 press@.5 press@7", 3)]
    public void AnyWhitespaceSeparatesEvents(string text, int count)
    {
        Assert.Equal(count, InputScript.Parse(text).Events.Count);
    }

    [Fact]
    public void AnObjectNameMayHoldAnAtSign()
    {
        // The time follows the last @, so mail@home stays whole and 4 is the time; splitting at
        // the first @ would leave home@4 as a bad time.
        Assert.Equal(new InputEvent(InputAction.Click, 4, "mail@home"), InputScript.Parse("click:mail@home@4").Events.Single());
    }

    [Fact]
    public void ObjectNamesKeepTheirCase()
    {
        Assert.Equal("startButton", InputScript.Parse("click:startButton@1").Events.Single().Target);
    }

    /// <summary>
    /// A time is plain digits with an optional point: signs, commas, exponents, units and the names
    /// of special floating-point values are refused. A click without its colon is an unknown
    /// action, whereas one with a colon and nothing after it lacks an object.
    /// </summary>
    [Theory]
    [InlineData("press", "'press' has no time")]
    [InlineData("press@", "'press@' has a bad time ''")]
    [InlineData("press@-1", "'press@-1' has a bad time '-1'")]
    [InlineData("press@1,5", "'press@1,5' has a bad time '1,5'")]
    [InlineData("press@1e3", "'press@1e3' has a bad time '1e3'")]
    [InlineData("press@NaN", "'press@NaN' has a bad time 'NaN'")]
    [InlineData("press@Infinity", "'press@Infinity' has a bad time 'Infinity'")]
    [InlineData("press@2s", "'press@2s' has a bad time '2s'")]
    [InlineData("@1", "'@1' has an unknown action ''")]
    [InlineData("hold@1", "'hold@1' has an unknown action 'hold'")]
    [InlineData("pressed@1", "'pressed@1' has an unknown action 'pressed'")]
    [InlineData("click@1", "'click@1' has an unknown action 'click'")]
    [InlineData("click:@1", "'click:@1' clicks no object")]
    [InlineData("press@1 release@two", "'release@two' has a bad time 'two'")]
    public void MalformedScriptsNameTheBadToken(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The name must match exactly, case included, so StartButtonLabel and startbutton do not
    /// count. The click may stand anywhere in the script, even after a press.
    /// </summary>
    [Theory]
    [InlineData("click:StartButton@0.2 press@1", true)]
    [InlineData("press@1 click:StartButton@9", true)]
    [InlineData("click:DailyButton@0.5 press@2", true)]
    [InlineData("press@1 release@2", false)]
    [InlineData("click:StartButtonLabel@0 click:RestartButton@1", false)]
    [InlineData("click:startbutton@0", false)]
    public void AScriptStartsTheRoundItselfOnlyWhenItClicksTheStartOrDailyButton(string text, bool clicks)
    {
        Assert.Equal(clicks, InputScript.Parse(text).StartsRoundItself);
    }

    [Theory]
    [InlineData("type:\"Zoé\"@2", "Zoé")]
    [InlineData("type:\"Jean  Dupont\"@2", "Jean  Dupont")]
    [InlineData("type:\"تيمور\"@2", "تيمور")]
    [InlineData("type:\"a@b\"@2", "a@b")]
    [InlineData("type:\"say \\\"hi\\\"\"@2", "say \"hi\"")]
    [InlineData("type:\"back\\\\slash\"@2", "back\\slash")]
    [InlineData("type:\"\"@2", "")]
    public void ATypedTextIsQuotedAndMayHoldBlanksAtSignsAndEscapedQuotes(string token, string text)
    {
        // The typed event sits between two others, so blanks inside the quotes must not split the
        // token and the closing quote must end it. Sorted by time, it is at index 1.
        Assert.Equal(new InputEvent(InputAction.Type, 2, text), InputScript.Parse("press@1 " + token + " release@3").Events[1]);
    }

    [Theory]
    [InlineData("key:Enter@1", TextKey.Enter)]
    [InlineData("key:escape@1", TextKey.Escape)]
    [InlineData("KEY:Backspace@1", TextKey.Backspace)]
    public void EditingKeysAreNamed(string token, TextKey key)
    {
        Assert.Equal(new InputEvent(InputAction.Key, 1, Key: key), InputScript.Parse(token).Events.Single());
    }

    [Theory]
    [InlineData("key:Tab@1", "Tab")]
    [InlineData("key:down@1", "Down")]
    [InlineData("KEY:Right@1", "Right")]
    public void FocusKeysAreNamed(string token, string key)
    {
        // Unlike Enter, Escape and Backspace, these keys become Focus events that carry the key's
        // name as their target, in its standard capitals however it was written: down gives Down.
        Assert.Equal(new InputEvent(InputAction.Focus, 1, key), InputScript.Parse(token).Events.Single());
    }

    /// <summary>
    /// The digit case matters because Enum.Parse accepts numbers as well as names, so a bare enum
    /// parse would let key:1 through.
    /// </summary>
    [Theory]
    [InlineData("type:Zoé@1", "types no quoted text")]
    [InlineData("type:\"Zo\"\"é\"@1", "has a quote inside its text")]
    [InlineData("type:\"Zoé@1", "opens a quote that is never closed")]
    [InlineData("key:Space@1", "presses an unknown key 'Space'")]
    [InlineData("key:1@1", "presses an unknown key '1'")]
    [InlineData("key:@1", "presses an unknown key ''")]
    public void MalformedTextAndKeyEventsNameTheBadToken(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
