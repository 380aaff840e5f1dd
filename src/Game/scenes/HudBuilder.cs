using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>The HUD canvas of the "Game" scene, laid out on the 1080 x 1920 reference screen.</summary>
static class HudBuilder
{
    const float MessageWidth = 660;
    const float WinWidth = 600;

    /// <summary>Where a lost run's card has its button, and the menu and the watch button below it, all about one upright line.</summary>
    public const float RunEndX = -20, RunEndButtonY = 0, RunEndMenuY = -200, RunEndWatchY = -370;
    const float RunEndCardY = 260;
    // The restart caption keeps clear of the button's rounded ends but nearly all of its height is its own.
    const float RestartCaptionSide = 190 / 4f, RestartCaptionEdge = 12;
    const float RunEndCardHeight = 740;
    /// <summary>How far below the card's top its status line lies, under the numbers and the mark.</summary>
    const float RunEndStatusDepth = 470;

    /// <summary>
    /// Anchors are fractions of the parent counted from its bottom left, so V(0.5f, 1) is the
    /// middle of the top edge and a negative y offset from there goes down.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    public static CanvasUI BuildHud(World world, Round round, SoundManager sound)
    {
        var root = Make.Canvas("Canvas", 10);
        root.AddComponent<CanvasHelper>();
        var hud = root.AddComponent<CanvasUI>();
        hud.round = round;
        hud.Sound = sound;
        new GameObject("LanguageManager").AddComponent<LanguageManager>();

        // Lowest in the drawing order, so every button above it takes its own presses; the end screen's tap
        // lies under the hold control, which is gone by the time the tap is wanted.
        var tap = Make.Stretched(root, "TapToRestart").GameObject;
        var tapArea = tap.AddComponent<PointerArea>();
        tapArea.AcceptsHoldKey = true;
        var tapToRestart = tap.AddComponent<TapToRestart>();
        tapToRestart.round = round;
        tapArea.Pressed += tapToRestart.Press;
        tapArea.Released += tapToRestart.Release;
        tapArea.Dropped += tapToRestart.Drop;
        var controller = Make.Stretched(root, "Controller").GameObject;
        var hold = controller.AddComponent<PointerArea>();
        hold.AcceptsHoldKey = true;

        var safe = Make.Stretched(root, "SafeArea").GameObject;

        // The HUD's score text holds the score; the player sees it counted up to on the label beside it.
        var score = Make.Rect(safe, "ScoreText", V(0.5f, 1), V(0, -120), V(700, 150)).GameObject;
        var value = Make.Stretched(score, "Value").GameObject;
        hud.scoreText = Make.Text(value, "0", 120, Palette.White, TextAlign.Center, Palette.Ink);
        value.SetActive(false);
        var counter = score.AddComponent<ScoreCountUp>();
        counter.value = hud.scoreText;
        counter.Shown = Make.Text(Make.Stretched(score, "Shown").GameObject, "0", 120, Palette.White, TextAlign.Center, Palette.Ink);

        hud.lives = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var life = Make.Rect(safe, "Life" + i, V(0, 1), V(90 + i * 100, -120), V(84, 76)).GameObject;
            HeartIcon(life);
            life.SetActive(false);
            hud.lives.Add(life);
        }

        var mute = Make.RoundButton(safe, "MuteButton", V(1, 1), V(-95, -120), 130, Palette.ButtonOrange, hud.muteSound);
        hud.unmuteImage = SpeakerIcon(mute.GameObject, "Unmute", muted: false);
        hud.muteImage = SpeakerIcon(mute.GameObject, "Mute", muted: true);

        var settings = Make.RoundButton(safe, "SettingsButton", V(1, 1), V(-245, -120), 130, Palette.ButtonOrange, hud.openSetting);
        GearIcon(settings.GameObject);

        var barContainer = Make.Rect(safe, "ProgressBarContainer", V(0.5f, 1), V(0, -270), V(920, 70)).GameObject;
        hud.progressBar = GaugeBuilder.BuildProgressBar(barContainer);
        hud.meter = GaugeBuilder.BuildMeter(safe);

        // The messages keep to the middle, clear of the meter's tags at the right edge.
        var message = Make.Rect(safe, "EndGameText", V(0.5f, 0.5f), V(0, 470), V(MessageWidth, 300));
        hud.endGameText = Make.Text(message.GameObject, "", 78, Palette.White, TextAlign.Center, Palette.Ink);

        // Below the progress bar by a good margin, above the button even as a two-line perfect win, and a little
        // left of the middle, so its card keeps clear of the meter's tags at the right edge.
        var win = Make.Rect(safe, "WinText", V(0.5f, 0.5f), V(-24, 450), V(WinWidth, 300));
        win.GameObject.LocalScale = new Vector3(0.4f, 0.4f, 1);
        hud.winTextMessage = win.GameObject.AddComponent<CanvasTextScript>();
        hud.winTextMessage.Card = WinCard(win.GameObject);
        hud.winTextMessage.textMessage = Make.Text(Make.Stretched(win.GameObject, "Label").GameObject, "", 104, Palette.Ink, TextAlign.Center, Palette.White);

        hud.powerBar = PowerBar(safe);

        var menuPanel = Make.Rect(safe, "Menu", V(0.5f, 0.5f), V(0, 30), V(600, 150)).GameObject;
        var menu = menuPanel.AddComponent<Menu>();
        var menuButtons = new List<Button> { MenuButton(menuPanel, "HomeButton", menu.home, HouseIcon) };
        if (world.Scenes.IsRegistered(Scenes.Leaderboard)) menuButtons.Add(MenuButton(menuPanel, "LeaderboardButton", menu.leaderboard, PodiumIcon));
        var moreGames = MenuButton(menuPanel, "MoreGamesButton", null, GridIcon);
        var moreGamesLink = moreGames.GameObject.AddComponent<MoreGamesButton>();
        moreGamesLink.link = GameApp.Settings?.MoreGamesUrl ?? GameSettings.DefaultMoreGamesUrl;
        moreGamesLink.Analytics = AnalyticsManager.Instance;
        menuButtons.Add(moreGames);
        for (var i = 0; i < menuButtons.Count; i++)
            menuButtons[i].GameObject.GetComponent<RectTransform>()!.AnchoredPosition = V((i - (menuButtons.Count - 1) / 2f) * 180, 0);
        hud.menu = menu;

        hud.RunEndCard = RunEndCard(safe);
        // On the card's status line, drawn over the card: a lost score that waits to be sent says so there.
        UnsentScoreNote.Build(safe, ScoreSender.Instance, V(RunEndX, RunEndCardY + RunEndCardHeight / 2 - RunEndStatusDepth));

        hud.startButton = Make.Button(safe, "StartButton", V(0.5f, 0.5f), V(0, 230), V(560, 190), "Start", Palette.ButtonGreen, round.startGame, 96).GameObject;
        Make.Localise(hud.startButton, "start");
        hud.DailyButton = DailyButton(safe);
        var restart = Make.Button(safe, "RestartButton", V(0.5f, 0.5f), V(0, 230), V(560, 190), "Restart", Palette.ButtonOrange, hud.restart, 88).GameObject;
        Make.Localise(restart, "restart");
        // "Play again" is a long phrase in some languages: its caption may take the button's height in two lines.
        var caption = restart.FindPath("Label")!;
        caption.GetComponent<RectTransform>()!.Stretch(RestartCaptionSide, RestartCaptionEdge, RestartCaptionSide, RestartCaptionEdge);
        caption.GetComponent<TextLanguageScript>()!.TwoLines = true;
        restart.SetActive(false);
        hud.restartButton = restart;

        hud.WatchButton = Make.Button(safe, "WatchButton", V(0.5f, 0.5f), V(0, -150), V(520, 130), "Watch again", Palette.ButtonBlue, hud.WatchAgain, 64).GameObject;
        Make.Localise(hud.WatchButton, "watchAgain");
        hud.WatchButton.SetActive(false);

        hud.settingPanel = SettingsPanel(root, hud);
        hud.controller = controller;
        return hud;
    }

    /// <summary>
    /// A lost run's card, under the restart button that comes to stand on its foot: the title, the score, the best
    /// and the new-record mark, one under the other, with room below them for a line of status. Narrow enough, and a little left of the
    /// middle, to leave the meter and its tags at the right edge in view.
    /// </summary>
    static RunEndCard RunEndCard(GameObject safe)
    {
        var o = Make.Rect(safe, "RunEndCard", V(0.5f, 0.5f), V(RunEndX, RunEndCardY), V(660, RunEndCardHeight)).GameObject;
        Make.Image(Make.Stretched(o, "Shadow", -6).GameObject, Color.FromRgb255(0, 0, 0, 70), Shape.RoundedRectangle, 0.2f)
            .GameObject.GetComponent<RectTransform>()!.AnchoredPosition = V(0, -12);
        Make.Image(Make.Stretched(o, "Rim", -6).GameObject, PopText.DarkBlue, Shape.RoundedRectangle, 0.2f);
        Make.Image(Make.Stretched(o, "Face").GameObject, Palette.Card, Shape.RoundedRectangle, 0.2f);
        var card = o.AddComponent<RunEndCard>();
        var title = Make.Rect(o, "Title", V(0.5f, 1), V(0, -70), V(600, 90)).GameObject;
        Make.Text(title, "Run over", 72, Palette.Ink);
        Make.Localise(title, "runOver");
        card.title = title;
        // A daily run's card tells the streak where the title stood: the card has no room for another line.
        card.Streak = Make.Text(Make.Rect(o, "Streak", V(0.5f, 1), V(0, -70), V(600, 90)).GameObject, "", 72, Palette.Ink);
        card.Streak.GameObject.SetActive(false);
        card.score = Make.Text(Make.Rect(o, "Score", V(0.5f, 1), V(0, -185), V(600, 120)).GameObject, "", 100, Palette.Ink);
        card.Best = Make.Text(Make.Rect(o, "Best", V(0.5f, 1), V(0, -290), V(600, 70)).GameObject, "", 56, Palette.MutedText);
        card.NewRecord = Make.Rect(o, "NewRecord", V(0.5f, 1), V(0, -378), V(600, 80)).GameObject;
        Make.Image(card.NewRecord, Palette.ButtonOrange, Shape.RoundedRectangle, 0.6f);
        Make.Image(Make.Rect(card.NewRecord, "Star", V(0, 0.5f), V(48, 0), V(50, 48)).GameObject, Palette.White, Shape.Star);
        var mark = Make.Rect(card.NewRecord, "Label", V(0.5f, 0.5f), V(36, 0), V(480, 70)).GameObject;
        Make.Text(mark, "New record!", 52, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(mark, "newRecord");
        o.SetActive(false);
        return card;
    }

    /// <summary>Above the Start button: its caption, and under it the day's date, then its best and the streak once played.</summary>
    static GameObject DailyButton(GameObject safe)
    {
        var o = Make.Button(safe, "DailyButton", V(0.5f, 0.5f), V(0, 490), V(560, 270), "", Palette.ButtonBlue, null).GameObject;
        var caption = Make.Rect(o, "Label", V(0.5f, 1), V(0, -52), V(480, 72)).GameObject;
        Make.Text(caption, "Daily run", 62, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(caption, "dailyRun");
        var button = o.AddComponent<DailyButton>();
        button.Date = Make.Text(Make.Rect(o, "Date", V(0.5f, 1), V(0, -117), V(480, 58)).GameObject, "", 48, Palette.White, TextAlign.Center, Palette.Ink);
        // Two lines, the best over the streak: side by side they outgrow the button in the longer languages.
        button.Tally = Make.Text(Make.Rect(o, "Tally", V(0.5f, 1), V(0, -200), V(480, 110)).GameObject, "", 48, Palette.White, TextAlign.Center, Palette.Ink);
        return o;
    }

    /// <summary>The win message's card: white with a dark blue rim and a soft shadow, hidden until there is a message.</summary>
    static RectTransform WinCard(GameObject win)
    {
        // Has no size of its own yet; the three layers are stretched over it, so giving the card a
        // size resizes them together.
        var card = Make.Rect(win, "Card", V(0.5f, 0.5f), V(0, 0), V(0, 0));
        // A negative inset grows the layer 6 beyond the card on each side. The rim is just as
        // large, so the shift of 12 downwards is what lets the shadow show.
        Make.Image(Make.Stretched(card.GameObject, "Shadow", -6).GameObject, Color.FromRgb255(0, 0, 0, 70), Shape.RoundedRectangle, 0.5f)
            .GameObject.GetComponent<RectTransform>()!.AnchoredPosition = V(0, -12);
        Make.Image(Make.Stretched(card.GameObject, "Rim", -6).GameObject, PopText.DarkBlue, Shape.RoundedRectangle, 0.5f);
        Make.Image(Make.Stretched(card.GameObject, "Face").GameObject, Color.FromRgb255(255, 255, 255, 240), Shape.RoundedRectangle, 0.5f);
        card.GameObject.SetActive(false);
        return card;
    }

    /// <summary>A round button of the menu panel with its icon; placed in its row by the caller.</summary>
    static Button MenuButton(GameObject panel, string name, Action? onClick, Action<GameObject> icon)
    {
        var button = Make.RoundButton(panel, name, V(0.5f, 0.5f), V(0, 0), 140, Palette.ButtonOrange, onClick);
        // Painted after the button is complete, so the icon's shapes lie over its face.
        icon(button.GameObject);
        return button;
    }

    static Slider PowerBar(GameObject parent)
    {
        var bar = Make.Slider(parent, "PowerBar", V(0.5f, 0), V(0, 150), V(820, 72), Palette.Panel, Color.FromRgb255(0, 255, 0), 10);
        // Hangs from the bar's top edge: centred 40 above it and 60 tall, the caption clears the
        // bar by 10.
        var label = Make.Rect(bar.GameObject, "Label", V(0.5f, 1), V(0, 40), V(400, 60));
        Make.Text(label.GameObject, "POWER", 56, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(label.GameObject, "power");
        return bar;
    }

    static GameObject SettingsPanel(GameObject root, CanvasUI hud)
    {
        var card = Make.ModalCard(root, "SettingPanel", "Card", V(0, 0), V(860, 1560));
        var panel = card.Parent!;
        var title = Make.Rect(card, "Title", V(0.5f, 1), V(0, -90), V(800, 110));
        Make.Text(title.GameObject, "Settings", 84, Palette.Ink);
        Make.Localise(title.GameObject, "settings");
        var sound = hud.Sound;
        VolumeSlider("MusicVolume", "Music", "music", 1276, sound.musicSource.Volume, sound.musicVolume);
        VolumeSlider("SfxVolume", "Sound effects", "sfx", 1086, sound.effectSource.Volume, sound.sfxVolume);
        // Each press moves to the next language, the device's own first; the labels change at once.
        var language = ChoiceRow("Language", "Language", "language", 950, LanguageManager.ChoiceTag(LanguageManager.Choice()));
        language.button.Clicked += () =>
        {
            var next = LanguageManager.NextChoice();
            language.label.textTag = LanguageManager.ChoiceTag(next);
            LanguageManager.Choose(next);
            hud.Rewrite();
        };
        var motion = ChoiceRow("ReducedMotion", "Reduced motion", "reducedMotion", 830, ReducedMotion.On ? "on" : "off");
        motion.button.Clicked += () =>
        {
            ReducedMotion.Set(!ReducedMotion.On);
            motion.label.textTag = ReducedMotion.On ? "on" : "off";
            motion.label.setText();
        };
        var rate = Make.Button(card, "RateButton", V(0.5f, 0), V(0, 670), V(560, 130), "Rate the game", Palette.ButtonOrange, null, 60);
        rate.Clicked += rate.GameObject.AddComponent<RateBoxTest>().test;
        Make.Localise(rate.GameObject, "rate");
        TextSizeChoice(card, hud);
        var delete = Make.Button(card, "DeleteAccountButton", V(0.5f, 0), V(0, 290), V(720, 110), "Delete my account", Palette.Destructive, () => AccountDeletion.Ask(hud), 46);
        Make.Localise(delete.GameObject, "deleteAccount");
        var close = Make.Button(card, "CloseButton", V(0.5f, 0), V(0, 110), V(420, 140), "Close", Palette.ButtonBlue, hud.closeSetting, 72);
        Make.Localise(close.GameObject, "close");
        close.GameObject.AddComponent<EscapeButton>();
        panel.SetActive(false);
        return panel;

        // Starts at the channel's volume before it is bound, so building the panel stores nothing.
        void VolumeSlider(string name, string label, string tag, float y, float volume, Action<float> changed)
        {
            // Clear of the focus ring the keyboard draws round the slider.
            var caption = Make.Rect(card, name + "Label", V(0.5f, 0), V(0, y + 84), V(720, 70));
            Make.Text(caption.GameObject, label, 58, Palette.Ink, TextAlign.Left);
            Make.Localise(caption.GameObject, tag);
            var slider = Make.Slider(card, name, V(0.5f, 0), V(0, y), V(720, 64), Color.FromRgb255(200, 208, 226), Palette.ButtonBlue, 8);
            slider.MinValue = 0;
            slider.MaxValue = 1;
            slider.Interactable = true;
            slider.Value = volume;
            slider.ValueChanged += changed;
        }

        // A caption on the left and, on the right, a button that shows the setting's value by its tag.
        (Button button, TextLanguageScript label) ChoiceRow(string name, string caption, string tag, float y, string valueTag)
        {
            // In line with the sliders' ends; the caption takes the room a longer language needs.
            var text = Make.Rect(card, name + "Label", V(0.5f, 0), V(-155, y), V(410, 90));
            Make.Text(text.GameObject, caption, 52, Palette.Ink, TextAlign.Left);
            Make.Localise(text.GameObject, tag);
            // A blank until the label asks for its tag's text, before the first frame.
            // Wide enough for "Système" and "Sistema" at the smallest readable size.
            var button = Make.Button(card, name + "Button", V(0.5f, 0), V(215, y), V(290, 100), " ", Palette.ButtonBlue, null, 52);
            Make.Localise(button.GameObject, valueTag);
            return (button, button.GameObject.GetComponentInChildren<TextLanguageScript>()!);
        }
    }

    /// <summary>
    /// The text size: its caption and three tabs, each an "A" as large as the step it chooses, so it reads in
    /// every language; the stored step is the selected one.
    /// </summary>
    static void TextSizeChoice(GameObject card, CanvasUI hud)
    {
        var caption = Make.Rect(card, "TextSizeLabel", V(0.5f, 0), V(0, 560), V(720, 70));
        Make.Text(caption.GameObject, "Text size", 52, Palette.Ink, TextAlign.Left);
        Make.Localise(caption.GameObject, "textSize");
        var row = Make.Rect(card, "TextSizeSteps", V(0.5f, 0), V(0, 450), V(720, 110)).GameObject;
        var group = row.AddComponent<RadioGroup>();
        var choice = row.AddComponent<TextSizeChoice>();
        choice.Group = group;
        string[] names = ["TextSizeNormal", "TextSizeLarge", "TextSizeLarger"];
        for (var i = 0; i < names.Length; i++)
        {
            var step = i;
            var tab = Make.Button(row, names[i], V(0.5f, 0.5f), V((i - 1) * 250, 0), V(220, 110), "", Palette.ButtonBlue, () => hud.SetTextSize(step));
            var selected = Make.Stretched(tab.GameObject, "Selected").GameObject;
            Make.Image(selected, Palette.ButtonOrange, Shape.RoundedRectangle, 0.5f);
            Make.Text(Make.Stretched(tab.GameObject, "Label").GameObject, "A", 48 + 16 * i, Palette.White, TextAlign.Center, Palette.Ink);
            tab.GameObject.AddComponent<RadioButton>().activeImage = selected;
        }
    }

    /// <summary>A heart with a dark edge, so it reads on the pale sky and on the night alike, and a highlight.</summary>
    static void HeartIcon(GameObject o)
    {
        // Four units larger on each side than the red heart drawn over it: on an 84 x 76 life the
        // dark one measures 92 x 84.
        Make.Image(Make.Stretched(o, "Edge", -4).GameObject, Palette.Ink, Shape.Heart);
        Make.Image(Make.Stretched(o, "Heart").GameObject, Palette.Heart, Shape.Heart);
        // The anchor follows the heart's size but the 18 x 14 highlight does not, so a heart of
        // another size needs it adjusted.
        Make.Image(Make.Rect(o, "Shine", V(0.27f, 0.7f), V(0, 0), V(18, 14)).GameObject, Color.FromRgb255(255, 255, 255, 170), Shape.Ellipse);
    }

    /// <summary>A music note; the muted one is dimmed and struck through, the stroke crossing the note rather than lying along it.</summary>
    static GameObject SpeakerIcon(GameObject parent, string name, bool muted)
    {
        var icon = Make.Stretched(parent, name).GameObject;
        var ink = muted ? Color.FromRgb255(255, 255, 255, 165) : Palette.White;
        Make.Image(Make.Rect(icon, "Head", V(0.43f, 0.35f), V(0, 0), V(40, 32)).GameObject, ink, Shape.Ellipse);
        // On a 130 button the stem covers x from 66.5 to 76.5, meeting the head's right edge at
        // about 76, and its top is level with the flag's.
        Make.Image(Make.Rect(icon, "Stem", V(0.55f, 0.55f), V(0, 0), V(10, 58)).GameObject, ink);
        Make.Image(Make.Rect(icon, "Flag", V(0.62f, 0.72f), V(0, 0), V(24, 14)).GameObject, ink, Shape.RoundedRectangle, 0.5f);
        if (muted)
        {
            // The larger dark slash goes first, so it remains as an edge round the red one.
            Make.Image(Make.Rect(icon, "StrikeEdge", V(0.5f, 0.5f), V(0, 0), V(86, 86)).GameObject, Palette.Ink, Shape.Slash, 0.26f);
            Make.Image(Make.Rect(icon, "Strike", V(0.5f, 0.5f), V(0, 0), V(80, 80)).GameObject, Palette.Heart, Shape.Slash, 0.16f);
        }
        return icon;
    }

    static void GearIcon(GameObject parent)
    {
        Make.Image(Make.Rect(parent, "Wheel", V(0.5f, 0.5f), V(0, 0), V(86, 86)).GameObject, Palette.White, Shape.Gear);
        // Painted in the button's own colour to look like a hole; it has to change together with
        // the colour given to the settings button.
        Make.Image(Make.Rect(parent, "Hub", V(0.5f, 0.5f), V(0, 0), V(30, 30)).GameObject, Palette.ButtonOrange, Shape.Ellipse);
    }

    static void HouseIcon(GameObject parent)
    {
        Make.Image(Make.Rect(parent, "Roof", V(0.5f, 0.6f), V(0, 0), V(86, 44)).GameObject, Palette.White, Shape.Triangle);
        Make.Image(Make.Rect(parent, "Walls", V(0.5f, 0.38f), V(0, 0), V(60, 42)).GameObject, Palette.White);
        // Also a hole in the button's colour. Its lower edge meets that of the walls, both about
        // 32 above the bottom of a 140 button.
        Make.Image(Make.Rect(parent, "Door", V(0.5f, 0.33f), V(0, 0), V(18, 28)).GameObject, Palette.ButtonOrange, Shape.RoundedRectangle, 0.4f);
    }

    /// <summary>Four tiles: the other games.</summary>
    static void GridIcon(GameObject parent)
    {
        // Tile centres are 0.28 of the button apart, 39.2 on a 140 button, so the 34-wide tiles
        // leave gaps of about 5.
        foreach (var (x, y) in new[] { (0.36f, 0.64f), (0.64f, 0.64f), (0.36f, 0.36f), (0.64f, 0.36f) })
            Make.Image(Make.Rect(parent, "Tile", V(x, y), V(0, 0), V(34, 34)).GameObject, Palette.White, Shape.RoundedRectangle, 0.4f);
    }

    /// <summary>A podium: its steps' heights tell the places, where digits that small could not be read.</summary>
    static void PodiumIcon(GameObject parent) => Make.Podium(parent, V(0.5f, 0.27f), 1, Palette.White);
}
