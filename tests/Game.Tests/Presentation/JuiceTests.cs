/*
 * Plays the real game through a GameFixture and checks effects that decorate play without deciding
 * it. Each test puts the game in a state by presses, clicks or direct HUD calls, steps simulated
 * time, then reads what the player would see or hear. Sounds are counted through a recording
 * device shared by the games of one test, so counts add up until its list of plays is cleared.
 * Resting colours, places and sizes are read from the scene first and compared exactly once the
 * effect has ended.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The touches that only show and sound: the counted score, the strained balloon, the loss's thud, the clicks, the clear header and the win's card.</summary>
public class JuiceTests
{
    readonly RecordingDevice device = new();

    GameFixture Started() => device.Game();

    /// <summary>
    /// Counts only plays on the EffectSource4 channel. The sound manager is looked up at each call,
    /// so a game must be running when this is called.
    /// </summary>
    int SmallSounds(AudioClip clip) => device.PlaysOf(clip, SoundManager.Instance!.EffectSource4);

    /// <summary>
    /// The child text the player sees, which lags behind while it counts; the HUD's own scoreText
    /// holds the new value at once.
    /// </summary>
    static UIText Shown(GameFixture game) => game.World.FindObject("ScoreText")!.Find("Shown")!.GetComponent<UIText>()!;

    [Fact]
    public void A_new_score_is_counted_up_to_on_screen_while_the_HUD_holds_it_at_once()
    {
        using var game = Started();
        Assert.Equal("0", Shown(game).Text);

        game.Hud.setScoreText("180");
        Assert.Equal("180", game.Hud.scoreText.Text);
        // 0.15 s must fall inside the count: the strict range 1 to 179 fails if the number has not
        // started or has already arrived.
        game.StepSeconds(0.15);
        var midway = int.Parse(Shown(game).Text);
        Assert.InRange(midway, 1, 179);
        Assert.True(Shown(game).GameObject.LocalScale.X > 1, "the score does not swell as it counts");

        // A full count's length on top of the 0.15 s already run, so the count is surely over and
        // the swelling must be gone.
        game.StepSeconds(ScoreCountUp.CountSeconds);
        Assert.Equal("180", Shown(game).Text);
        Assert.Equal(Vector3.One, Shown(game).GameObject.LocalScale);

        // A new run's score is shown at once.
        game.Hud.setScoreText("0");
        game.Step();
        Assert.Equal("0", Shown(game).Text);
    }

    [Fact]
    public void A_continued_run_shows_its_score_at_once_when_the_round_loads()
    {
        using var game = new GameFixture();
        game.StopAt(level => level.minimumRequired);
        // The manager of the finished round is kept because the next round brings a new instance;
        // the change of instance is the sign that the round has loaded.
        var won = game.Game;
        while (GameManager.Instance == won) game.Step();
        // Two steps are about 0.03 s, far too short for a count from 0, so a 10 here was set
        // directly.
        game.Step(2);
        Assert.Equal("10", Shown(game).Text);
    }

    [Fact]
    public void Near_the_pop_the_skin_pales_and_shivers_and_squeaks_and_a_launch_puts_it_back_as_it_was()
    {
        using var game = Started();
        var strain = game.Balloon.GameObject.GetComponent<BalloonStrain>()!;
        var rest = strain.Fill.Color;
        var at = strain.Skin.LocalPosition;
        game.Press();
        // Four seconds of holding is still below the strain's threshold, so strain and colour must
        // be untouched, not merely close.
        game.StepSeconds(4.0);
        Assert.Equal((0f, rest), (strain.Strain, strain.Fill.Color));
        Assert.Equal(0, SmallSounds(SoundBank.Squeak));

        // Now 5.7 s held in all: near the pop, yet before it, since the release below must still
        // launch the balloon.
        game.StepSeconds(1.7);
        Assert.InRange(strain.Strain, 0.75f, 1f);
        Assert.NotEqual(rest, strain.Fill.Color);
        Assert.NotEqual(at, strain.Skin.LocalPosition);
        Assert.Equal(2, SmallSounds(SoundBank.Squeak));

        game.Release();
        game.Step(2);
        Assert.True(game.Balloon.launched);
        Assert.Equal((0f, rest, at), (strain.Strain, strain.Fill.Color, strain.Skin.LocalPosition));
    }

    [Fact]
    public void A_lost_round_lands_with_a_thud_and_a_jolt_and_a_pop_does_not()
    {
        using (var lost = Started())
        {
            var camera = Camera.Main!.GameObject.GetComponent<ScreenShake>()!;
            // Barely launched: the balloon stops far below any range.
            lost.Press();
            lost.StepSeconds(0.95);
            lost.Release();
            lost.StepSeconds(2.5);
            // Proves that the round really ended as a loss, so the single thud counted next
            // belongs to it.
            Assert.Contains("Lost", lost.Lines);
            Assert.Equal(1, SmallSounds(SoundBank.Thud));
        }

        // Both games play into the same recorder; without clearing it, the first round's thud
        // would be counted against the pop.
        device.Plays.Clear();
        using var popped = Started();
        popped.Press();
        popped.StepSeconds(6.5);
        Assert.False(popped.Game.isPlaying);
        // Another second after the round's end, so that a thud coming late would still be caught.
        popped.StepSeconds(1);
        Assert.Equal(0, SmallSounds(SoundBank.Thud));
    }

    [Fact]
    public void The_thud_shakes_the_view_as_the_menu_comes_back()
    {
        using var game = Started();
        var shake = Camera.Main!.GameObject.GetComponent<ScreenShake>()!;
        Assert.False(shake.IsShaking);
        // Showing the menu is enough to start the shake: no step runs before the check, so it must
        // begin during the activation itself.
        game.Hud.menu.GameObject.SetActive(true);
        Assert.True(shake.IsShaking);
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("MuteButton")]
    public void A_button_clicks(string button)
    {
        using var game = device.Game(start: false);
        game.Click(button);
        game.Step();
        Assert.Equal(1, SmallSounds(SoundBank.Click));
    }

    [Fact]
    public void No_height_label_shows_at_or_above_the_headers_lowest_edge_and_those_well_below_show_whole()
    {
        using var game = Started();
        var header = game.World.FindObject("ProgressBarContainer")!.GetComponent<RectTransform>()!;
        var labels = game.World.AllObjects().Where(o => o.Name == "Height").Select(o => o.GetComponent<TextMesh>()!).ToList();
        game.Press();
        game.StepSeconds(4);
        game.Release();

        // Guards against an empty pass: the flight must bring labels both behind the header and
        // well below it, or the checks in the loop prove nothing.
        var seenBoth = (hidden: false, whole: false);
        for (var i = 0; i < 240; i++)
        {
            game.Step();
            // Converted again on each step, because the world height under the header depends on
            // where the camera is at that moment.
            var edge = Camera.Main!.ScreenToWorldPoint(new(0, header.ScreenRect.Y, 0)).Y;
            var screenTop = Camera.Main!.ScreenToWorldPoint(new(0, Screen.Height, 0)).Y;
            foreach (var label in labels.Where(l => l.GameObject.ActiveInHierarchy))
            {
                // A label is taken as 0.9 tall and centred on its position. At height 10 its top
                // is 10.45 and its bottom 9.55, and it is passed over only if the screen's top is
                // below 9.55.
                var top = label.GameObject.Position.Y + 0.45f;
                // A segment the world lifts above the screen's top is placed there after the step's looks.
                if (top - 0.9f > screenTop) continue;
                // Labels less than FadeDistance below the edge meet neither branch, as they may be
                // partly faded.
                if (top >= edge)
                {
                    Assert.Equal(0, label.Color.A);
                    Assert.All(label.GameObject.GetComponentsInChildren<SpriteRenderer>(), p => Assert.Equal(0, p.Color.A));
                    seenBoth.hidden = true;
                }
                else if (top < edge - HudClearance.FadeDistance)
                {
                    Assert.Equal(1, label.Color.A);
                    seenBoth.whole = true;
                }
            }
        }
        Assert.Equal((true, true), seenBoth);
    }

    [Fact]
    public void The_win_message_stands_on_a_card_fitted_to_it_that_shows_only_with_a_message()
    {
        using var game = Started();
        var card = game.Hud.winTextMessage.Card!;
        Assert.False(card.GameObject.ActiveSelf);

        game.Hud.winTextMessage.setText(TextTag.PerfectWin.With(180));
        var label = game.Hud.winTextMessage.textMessage;
        Assert.True(card.GameObject.ActiveSelf);
        // The longer message takes two lines, so the card must be as wide as its first words and
        // at least two font sizes high.
        Assert.True(card.Size.X >= TextFit.Width("Perfect!", label.FontSize));
        Assert.True(card.Size.Y >= 2 * label.FontSize);
        // The dark blue of the message itself stays.
        Assert.Equal(PopText.DarkBlue, label.Color);

        game.Hud.winTextMessage.setText(TextTag.GoodJob.With(80));
        // A one-line message must shrink the card again, which shows it is fitted for each message
        // and does not just grow.
        Assert.True(card.Size.Y < 2 * label.FontSize);
    }
}
