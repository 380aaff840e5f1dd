/*
 * Checks that a chosen text size rescales labels at once, is kept for the next launch, and falls
 * back to normal when the stored value is no valid step. Both tests run two games in turn on one
 * data directory: the first stores a value and is disposed, the second starts from it. The
 * directory is removed in a finally block, after the second game's using has ended.
 */
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>The text size setting: every label drawn at its scale at once, and the same size on the next launch.</summary>
public class TextSizeTests
{
    static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "vorpo-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The first segment is found by name anywhere in the world and the rest is followed down from
    /// it, so "StartButton/Label" is the Label under StartButton.
    /// </summary>
    static UIText Label(GameFixture game, string path) => game.World.FindObject(path.Split('/')[0])!.FindPath(path.Split('/')[1..])!.GetComponent<UIText>()!;

    /// <summary>
    /// Single throws unless exactly one of the three buttons is active, so reading the selection
    /// also checks that the choices exclude each other.
    /// </summary>
    static string SelectedStep(GameFixture game) =>
        new[] { "TextSizeNormal", "TextSizeLarge", "TextSizeLarger" }.Single(name => game.World.FindObject(name)!.GetComponent<RadioButton>()!.active);

    [Fact]
    public void The_chosen_size_draws_every_label_larger_at_once_and_a_new_launch_keeps_it()
    {
        var directory = NewDataDirectory();
        try
        {
            // Declared outside the first game's block because the second launch is compared with
            // it.
            float normalStart;
            using (var game = new GameFixture(dataDirectory: directory))
            {
                game.Step();
                normalStart = Label(game, "StartButton/Label").DrawnSize;
                game.Click("SettingsButton");
                game.Step(2);
                Assert.Equal("TextSizeNormal", SelectedStep(game));
                // The same label object is measured before and after, so the new size must reach
                // labels that already exist.
                var title = Label(game, "Card/Title");
                var before = title.DrawnSize;

                game.Click("TextSizeLarger");
                game.Step();

                Assert.Equal("TextSizeLarger", SelectedStep(game));
                Assert.Equal(1.4f, game.World.TextScale);
                Assert.Equal(before * 1.4f, title.DrawnSize, 0.01f);
                // The preference holds the step's index, 2 for the third size, and not the scale
                // of 1.4.
                Assert.Equal(2, Preferences.GetInt(PreferenceKeys.TextSize));
            }

            using var again = new GameFixture(dataDirectory: directory);
            again.Step();
            Assert.Equal(1.4f, again.World.TextScale);
            // A looser bound than the exact 1.4 checked on the title.
            Assert.True(Label(again, "StartButton/Label").DrawnSize > normalStart * 1.3f);
            again.Click("SettingsButton");
            again.Step(2);
            Assert.Equal("TextSizeLarger", SelectedStep(again));

            // Back to normal: the labels fitted at the larger size are fitted again, as large as they were.
            again.Click("TextSizeNormal");
            again.Step();
            Assert.Equal(1f, again.World.TextScale);
            Assert.Equal(normalStart, Label(again, "StartButton/Label").DrawnSize, 0.01f);
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }

    /// <summary>
    /// The steps are 0 to 2, so -1 and 3 lie just outside on either side; the other two rows are
    /// not readable as an int.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("-1")]
    [InlineData("3")]
    [InlineData("99999999999")]
    public void A_stored_size_that_is_no_step_is_the_normal_size(string stored)
    {
        var directory = NewDataDirectory();
        try
        {
            using (var game = new GameFixture(dataDirectory: directory))
            {
                game.Step();
                // "99999999999" exceeds int.MaxValue, so TryParse fails and it is stored as text
                // like "text", under a key that normally holds an int.
                if (int.TryParse(stored, out var number)) Preferences.SetInt(PreferenceKeys.TextSize, number);
                else Preferences.SetString(PreferenceKeys.TextSize, stored);
            }

            using var again = new GameFixture(dataDirectory: directory);
            again.Step();
            Assert.Equal(1f, again.World.TextScale);
            // The fallback has to be silent: a bad value must not leave an error behind either.
            Assert.Empty(again.Errors);
        }
        finally
        {
            TempDirectory.Remove(directory);
        }
    }
}
