namespace VorpoBalloon.Desktop.Tests;

public class TapCatcherTests
{
    /// <summary>
    /// Frames separated by '|'. In each: what the witness heard ("d" down, "u" up), then after a '/' what the
    /// window saw ("p" pressed, "r" released, "h" held). Expected: a '1' or '0' per frame for a lost tap.
    /// </summary>
    [Theory]
    // A click between two frames that the window never saw.
    [InlineData("du/", "1")]
    // A slow click: the window saw it all, nothing is lost.
    [InlineData("d/p | /h | u/r", "000")]
    // The witness hears ahead of the window: the whole click before the window's press and release.
    [InlineData("du/p | /r", "00")]
    // The press heard in one frame, the release in the next, the window seeing neither.
    [InlineData("d/ | u/", "01")]
    // Two quick clicks, each between two frames.
    [InlineData("du/ | du/", "11")]
    // A release without its press (the button went down before the witness listened) is no tap.
    [InlineData("u/ | /", "00")]
    // The window saw the press while the witness heard press, release and a new press; the last release is
    // then the window's own release, not a tap.
    [InlineData("dud/p | u/r", "00")]
    public void OnlyAClickTheWindowMissedIsALostTap(string frames, string expected)
    {
        var catcher = new TapCatcher();
        var lost = "";
        foreach (var frame in frames.Split('|'))
        {
            var (heard, saw) = (frame.Split('/')[0].Trim(), frame.Split('/')[1].Trim());
            foreach (var c in heard) catcher.Heard(c == 'd');
            var windowDown = saw.Contains('p') || saw.Contains('h');
            lost += catcher.TakeLostTap(saw.Length > 0, windowDown) ? '1' : '0';
        }
        Assert.Equal(expected, lost);
    }
}
