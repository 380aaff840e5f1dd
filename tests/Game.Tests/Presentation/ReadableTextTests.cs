using VorpoBalloon.Engine;
using VorpoBalloon.Game.Tests.Menus;
using VorpoBalloon.Host;

namespace VorpoBalloon.Game.Tests.Presentation;

/// <summary>
/// Every text of every screen, in every language, read as the window shows it: a capital's height on the window
/// (the label's line from the engine's layout, the canvas's scale, the rectangles' scales, the host's letterbox
/// and the face's capital height), each line inside its place, and the place inside the picture.
/// </summary>
public class ReadableTextTests
{
    public static readonly string[] Screens =
        ["menu", "round", "win", "pop", "loss", "settings", "dialog", "weekly", "allTime", "myRuns", "daily", "watch", "firstEntry", "namePrompt", "dailyMenu", "dailyLoss", "dailyFailed"];

    static readonly string[] cultures = ["en-GB", "fr-FR", "es-ES", "de-DE"];

    /// <summary>The windows a player reads on: portrait at half the picture's size, and a wide laptop window.</summary>
    static readonly (int width, int height, float capital)[] windows = [(540, 960, 12), (1200, 700, 10)];

    /// <summary>Each screen in each language in each window at the normal text size, and at the largest in the portrait window.</summary>
    public static TheoryData<string, string, int, int, float, int> Cases()
    {
        var cases = new TheoryData<string, string, int, int, float, int>();
        foreach (var screen in Screens)
            foreach (var culture in cultures)
            {
                foreach (var (width, height, capital) in windows)
                    cases.Add(screen, culture, width, height, capital, 0);
                cases.Add(screen, culture, windows[0].width, windows[0].height, windows[0].capital, TextSize.Scales.Length - 1);
            }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_reads_in_its_place(string screen, string culture, int windowWidth, int windowHeight, float capitalPixels, int textSize)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture(seed: 3);
        game.Step();
        if (textSize != 0) game.Hud.SetTextSize(textSize);
        Show(game, screen);
        var box = Letterbox.Fit(windowWidth, windowHeight, GameApp.ReferenceWidth, GameApp.ReferenceHeight);

        var drawn = DrawnTexts(game.World, box).ToList();
        Assert.NotEmpty(drawn);
        var faults = drawn.SelectMany(text => text.Faults(capitalPixels)).ToList();
        Assert.True(faults.Count == 0, $"{screen} in {culture} at {windowWidth}x{windowHeight}, text size {textSize}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The watched round's target is not read under the watch bar: the longer languages wrap it to three lines,
    /// and every language does at the larger text sizes.
    /// </summary>
    [Theory]
    [InlineData("en-GB", 0)]
    [InlineData("fr-FR", 0)]
    [InlineData("es-ES", 0)]
    [InlineData("de-DE", 0)]
    [InlineData("en-GB", 2)]
    [InlineData("de-DE", 2)]
    public void The_watched_target_stands_below_the_watch_bar(string culture, int textSize)
    {
        using var _ = new UiCulture(culture);
        using var game = new GameFixture(seed: 3);
        game.Step();
        if (textSize != 0) game.Hud.SetTextSize(textSize);
        Show(game, "watch");

        var message = game.World.FindObject("EndGameText")!;
        // The longest target a round sets: three-digit heights.
        game.Hud.setText(TextTag.RoundTarget.With(310, 510));
        game.Step();
        var place = message.GetComponent<RectTransform>()!.ScreenRect;
        var bar = game.World.FindObject("WatchBar")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(place.YMax <= bar.Y, $"The target's place reaches {place.YMax - bar.Y:0} px up under the bar.");
        var target = Assert.Single(DrawnTexts(game.World, Letterbox.Fit(540, 960, GameApp.ReferenceWidth, GameApp.ReferenceHeight)),
            text => text.Where.EndsWith("EndGameText"));
        Assert.Empty(target.Faults(12));
    }

    /// <summary>Plays the game to <paramref name="screen"/>.</summary>
    internal static void Show(GameFixture game, string screen)
    {
        switch (screen)
        {
            case "menu":
                game.Step(2);
                break;
            case "round":
                game.Step();
                game.Click("StartButton");
                game.Step();
                game.Press();
                game.StepSeconds(1.5);
                break;
            case "win":
                game.PlayRoundToWin();
                StepUntil(game, () => game.Hud.startRestartTimer);
                game.StepSeconds(0.8);
                break;
            case "pop":
                game.Step();
                game.Click("StartButton");
                game.Step();
                game.Press();
                game.StepSeconds(7);
                game.Release();
                game.StepSeconds(1.5);
                break;
            case "loss":
                Lose(game);
                break;
            case "settings":
                game.Step();
                game.Click("SettingsButton");
                game.Step(2);
                break;
            case "dialog":
                game.Step();
                game.Click("SettingsButton");
                game.Step();
                game.Click("DeleteAccountButton");
                game.Step(3);
                break;
            case "weekly" or "allTime" or "myRuns":
                Lose(game);
                game.Click("LeaderboardButton");
                game.Step(2);
                var tab = screen switch { "weekly" => "WeeklyTab", "allTime" => "AllTimeTab", _ => "MyRunsTab" };
                game.Click(tab);
                game.Step(2);
                var board = game.World.FindComponent<LeaderboardManager>()!;
                if (screen == "weekly") board.setPlayers(Entries(withPlayer: true));
                // The player far below the list: the own row under it with an estimated rank.
                if (screen == "allTime")
                {
                    board.success(new LeaderboardResponse { data = new LeaderboardData { users = Entries(withPlayer: false), rank = 1_234_000, rankApproximate = true } });
                    game.Step();
                    board.contentPanel.GameObject.Parent!.Parent!.GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0;
                }
                game.Step(2);
                break;
            // Yesterday's board, its winners on their medals, under the tab's day switch.
            case "daily":
                Lose(game);
                game.Click("LeaderboardButton");
                game.Step(2);
                game.Click("DailyTab");
                game.Step();
                game.Click("YesterdayTab");
                game.Step(2);
                game.World.FindComponent<LeaderboardManager>()!.SetDay(Entries(withPlayer: true), null, finished: true);
                game.Step(2);
                break;
            case "watch":
                Lose(game);
                game.Click("WatchButton");
                game.StepSeconds(2);
                break;
            case "firstEntry":
                game.World.Scenes.LoadSceneNow(Scenes.FirstEntry);
                game.Step(2);
                break;
            case "namePrompt":
                game.World.Scenes.LoadSceneNow(Scenes.FirstEntry);
                game.Step(2);
                game.Click(FirstEntryScene.ChangeNameButton);
                game.Step(2);
                // Too long a name: the prompt says why under the field.
                game.World.Input.Text.TypeText(new string('W', PlayerName.MaxLength + 6));
                game.Step(2);
                break;
            case "dailyMenu":
                // A long streak and a large best: the widest the button's tally gets.
                var today = DateOnly.FromDateTime(DateTime.UtcNow);
                Preferences.SetString(PreferenceKeys.DailyStreak, today.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " 365");
                DailyBest.Scored(today, 123_456);
                game.World.Scenes.LoadSceneNow(Scenes.Game);
                game.Step(2);
                break;
            case "dailyLoss":
                game.Step();
                Preferences.SetString(PreferenceKeys.DailyStreak, DateOnly.FromDateTime(DateTime.UtcNow).AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + " 364");
                DailyRunStart.Begin(DateOnly.FromDateTime(DateTime.UtcNow), 7);
                game.Step(2);
                Lose(game);
                break;
            case "dailyFailed":
                // No backend here: the press fails at once and says so.
                game.Step();
                game.Click("DailyButton");
                game.Step(3);
                break;
            default:
                throw new ArgumentException($"No screen '{screen}'.", nameof(screen));
        }
    }

    /// <summary>A run of an account (so it is kept and can be watched) lost on its first round.</summary>
    static void Lose(GameFixture game)
    {
        Preferences.SetString("playerToken", "a-device-token");
        Preferences.SetString("name", "Ann");
        game.BeginRunAsAccount();
        game.PlayRoundToWin();
        game.StepSeconds(8);
        game.PlayRound(1.0);
        game.StepSeconds(3);
    }

    /// <summary>A full board: long names, the player's own row or not, verified runs that can be watched.</summary>
    static LeaderboardUser[] Entries(bool withPlayer) => Enumerable.Range(1, 25).Select(i => new LeaderboardUser
    {
        name = i switch { 1 => "Maximilian Wolfgang", 2 => "Élodie", 3 => "Ann", _ => "Player " + NumberText.Of(i) },
        score = NumberText.Of(100_000 - i * 3_217),
        isCurrentUser = withPlayer && i == 3,
        verified = i % 2 == 1,
        scoreId = i % 2 == 1 ? NumberText.Of(i) : null,
    }).ToArray();

    static void StepUntil(GameFixture game, Func<bool> done)
    {
        for (var i = 0; i < 60 * 30 && !done(); i++) game.Step();
        Assert.True(done(), "The screen never came.");
    }

    /// <summary>A text as drawn: where it is, its capital's height on the window, and what is wrong with its place.</summary>
    internal sealed record DrawnText(string Where, string Text, float CapitalPixels, List<string> PlaceFaults)
    {
        public IEnumerable<string> Faults(float minimum)
        {
            if (CapitalPixels < minimum) yield return $"'{Text}' ({Where}): capitals {CapitalPixels:0.0} px";
            foreach (var fault in PlaceFaults) yield return $"'{Text}' ({Where}): {fault}";
        }
    }

    /// <summary>The texts the host draws: the canvases' labels and the world's texts in the camera's view.</summary>
    internal static IEnumerable<DrawnText> DrawnTexts(World world, Letterbox box)
    {
        foreach (var canvas in world.RenderLists.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var o in canvas.DrawOrder())
            {
                if (o.GetComponent<UIText>() is not { IsActiveAndEnabled: true } label || label.Text.Trim().Length == 0) continue;
                if (label.Color.A <= 0.05f || o.GetComponent<RectTransform>() is not { } rect) continue;
                var scale = MathF.Abs(rect.Scale.Y);
                if (scale < 0.01f) continue;
                yield return new DrawnText(PathOf(o), label.Text,
                    label.DrawnSize * canvas.ScaleFactor * scale * box.Scale * TextFit.CapHeight, PlaceFaults(label, rect));
            }
        }
        var camera = world.RenderLists.MainCamera;
        if (camera == null) yield break;
        var pixelsPerUnit = Screen.Height / (2 * camera.OrthographicSize);
        foreach (var renderer in world.RenderLists.Renderers)
        {
            if (renderer is not TextMesh { IsActiveAndEnabled: true } mesh || mesh.Text.Trim().Length == 0 || mesh.Color.A <= 0.05f) continue;
            var lineHeight = mesh.FontSize * MathF.Abs(mesh.GameObject.LossyScale.Y) * pixelsPerUnit;
            var at = camera.WorldToScreenPoint(mesh.GameObject.Position);
            if (at.Y < 0 || at.Y > Screen.Height) continue;
            var faults = new List<string>();
            var width = mesh.Text.Split('\n').Max(line => TextFit.Width(line, lineHeight));
            var left = mesh.Align switch { TextAlign.Left => at.X, TextAlign.Right => at.X - width, _ => at.X - width / 2 };
            if (left < -0.5f || left + width > Screen.Width + 0.5f) faults.Add($"runs from x {left:0} to {left + width:0}, past the picture's edge");
            yield return new DrawnText(PathOf(mesh.GameObject), mesh.Text, lineHeight * box.Scale * TextFit.CapHeight, faults);
        }
    }

    static List<string> PlaceFaults(UIText label, RectTransform rect)
    {
        var faults = new List<string>();
        var size = rect.Size;
        foreach (var line in label.Text.Split('\n'))
        {
            var width = TextFit.Width(line, label.DrawnSize);
            if (width > size.X + 0.5f) faults.Add($"the line '{line}' is {width:0} wide in {size.X:0}");
        }
        // One line may stand a little taller than its box (a button's caption box is inset from the button); more may not.
        var lines = label.Text.Split('\n').Length;
        if (lines > 1 && lines * label.DrawnSize > size.Y + 0.5f) faults.Add($"its {lines} lines are {lines * label.DrawnSize:0} high in {size.Y:0}");
        var r = rect.ScreenRect;
        var centre = r.Center;
        if (centre.X < 0 || centre.X > Screen.Width || centre.Y < 0 || centre.Y > Screen.Height) faults.Add($"its place's middle {centre} lies outside the picture");
        return faults;
    }

    static string PathOf(GameObject o)
    {
        var names = new List<string>();
        for (var at = o; at != null && names.Count < 3; at = at.Parent) names.Insert(0, at.Name);
        return string.Join("/", names);
    }
}
