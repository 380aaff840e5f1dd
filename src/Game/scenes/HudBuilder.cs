using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The HUD canvas of the "Game" scene, laid out on the 1080 x 1920 reference screen.</summary>
static class HudBuilder
{
    static Vector2 V(float x, float y) => new(x, y);

    public static CanvasUI BuildHud(World world)
    {
        var root = Make.Canvas("Canvas", 10);
        root.AddComponent<CanvasHelper>();
        var hud = root.AddComponent<CanvasUI>();
        new GameObject("LanguageManager").AddComponent<LanguageManager>();

        // Lowest in the drawing order, so every button above it takes its own presses; the end screen's tap
        // lies under the hold control, which is gone by the time the tap is wanted.
        var tap = Make.Stretched(root, "TapToRestart").GameObject;
        var tapArea = tap.AddComponent<PointerArea>();
        tapArea.AcceptsHoldKey = true;
        var tapToRestart = tap.AddComponent<TapToRestart>();
        tapToRestart.canvas = hud;
        tapArea.Pressed += tapToRestart.press;
        tapArea.Released += tapToRestart.release;
        var controller = Make.Stretched(root, "Controller").GameObject;
        var hold = controller.AddComponent<PointerArea>();
        hold.AcceptsHoldKey = true;

        var safe = Make.Stretched(root, "SafeArea").GameObject;

        var score = Make.Rect(safe, "ScoreText", V(0.5f, 1), V(0, -120), V(700, 150));
        hud.scoreText = Make.Text(score.GameObject, "0", 120, Palette.White, TextAlign.Center, Palette.Ink);

        hud.lives = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var life = Make.Rect(safe, "Life" + i, V(0, 1), V(90 + i * 100, -120), V(84, 76)).GameObject;
            HeartIcon(life);
            life.SetActive(false);
            hud.lives.Add(life);
        }

        var mute = Make.RoundButton(safe, "MuteButton", V(1, 1), V(-95, -120), 130, Palette.ButtonBlue, hud.muteSound);
        hud.unmuteImage = SpeakerIcon(mute.GameObject, "Unmute", muted: false);
        hud.muteImage = SpeakerIcon(mute.GameObject, "Mute", muted: true);

        var settings = Make.RoundButton(safe, "SettingsButton", V(1, 1), V(-245, -120), 130, Palette.ButtonBlue, hud.openSetting);
        GearIcon(settings.GameObject);

        var barContainer = Make.Rect(safe, "ProgressBarContainer", V(0.5f, 1), V(0, -270), V(920, 70)).GameObject;
        hud.progressBar = GaugeBuilder.BuildProgressBar(barContainer);
        hud.meter = GaugeBuilder.BuildMeter(safe);

        var message = Make.Rect(safe, "EndGameText", V(0.5f, 0.5f), V(0, 470), V(1000, 300));
        hud.endGameText = Make.Text(message.GameObject, "", 78, Palette.White, TextAlign.Center, Palette.Ink);

        var win = Make.Rect(safe, "WinText", V(0.5f, 0.5f), V(0, 470), V(1000, 300));
        win.GameObject.LocalScale = new Vector3(0.4f, 0.4f, 1);
        var winLabel = Make.Text(win.GameObject, "", 104, Palette.Ink, TextAlign.Center, Palette.White);
        hud.winTextMessage = win.GameObject.AddComponent<CanvasTextScript>();
        hud.winTextMessage.textMessage = winLabel;

        hud.powerBar = PowerBar(safe);

        var menuPanel = Make.Rect(safe, "Menu", V(0.5f, 0.5f), V(0, 30), V(600, 150)).GameObject;
        var menu = menuPanel.AddComponent<Menu>();
        var menuButtons = new List<Button> { MenuButton(menuPanel, "HomeButton", menu.home, HouseIcon) };
        if (world.Scenes.IsRegistered(Scenes.Leaderboard)) menuButtons.Add(MenuButton(menuPanel, "LeaderboardButton", menu.leaderboard, PodiumIcon));
        var moreGames = MenuButton(menuPanel, "MoreGamesButton", null, GridIcon);
        moreGames.GameObject.AddComponent<MoreGamesButton>().link = GameApp.Settings?.MoreGamesUrl ?? GameSettings.DefaultMoreGamesUrl;
        menuButtons.Add(moreGames);
        for (var i = 0; i < menuButtons.Count; i++)
            menuButtons[i].GameObject.GetComponent<RectTransform>()!.AnchoredPosition = V((i - (menuButtons.Count - 1) / 2f) * 180, 0);
        hud.menu = menu;

        hud.startButton = Make.Button(safe, "StartButton", V(0.5f, 0.5f), V(0, 230), V(560, 190), "Start", Palette.ButtonGreen, hud.startGame, 96).GameObject;
        Make.Localise(hud.startButton, "start");
        var restart = Make.Button(safe, "RestartButton", V(0.5f, 0.5f), V(0, 230), V(560, 190), "Restart", Palette.ButtonOrange, hud.restart, 88).GameObject;
        Make.Localise(restart, "restart");
        restart.SetActive(false);
        hud.restartButton = restart;

        hud.settingPanel = SettingsPanel(root, hud);
        hud.controller = controller;
        return hud;
    }

    /// <summary>A round button of the menu panel with its icon; placed in its row by the caller.</summary>
    static Button MenuButton(GameObject panel, string name, Action? onClick, Action<GameObject> icon)
    {
        var button = Make.RoundButton(panel, name, V(0.5f, 0.5f), V(0, 0), 140, Palette.ButtonOrange, onClick);
        icon(button.GameObject);
        return button;
    }

    static Slider PowerBar(GameObject parent)
    {
        var bar = Make.Slider(parent, "PowerBar", V(0.5f, 0), V(0, 150), V(820, 72), Palette.Panel, Color.FromRgb255(0, 255, 0), 10);
        var label = Make.Rect(bar.GameObject, "Label", V(0.5f, 1), V(0, 40), V(400, 60));
        Make.Text(label.GameObject, "POWER", 48, Palette.White, TextAlign.Center, Palette.Ink);
        Make.Localise(label.GameObject, "power");
        return bar;
    }

    static GameObject SettingsPanel(GameObject root, CanvasUI hud)
    {
        var card = Make.ModalCard(root, "SettingPanel", "Card", V(0, 0), V(860, 920));
        var panel = card.Parent!;
        var title = Make.Rect(card, "Title", V(0.5f, 1), V(0, -90), V(800, 110));
        Make.Text(title.GameObject, "Settings", 84, Palette.Ink);
        Make.Localise(title.GameObject, "settings");
        // On the first load the manager is built in this same scene and becomes the Instance only once the
        // scene is complete, so its channels are found among the world's objects.
        var sound = root.World.FindComponent<SoundManager>();
        VolumeSlider("MusicVolume", "Music", "music", 660, sound?.musicSource.Volume ?? 1f, v => SoundManager.Instance?.musicVolume(v));
        VolumeSlider("SfxVolume", "Sound effects", "sfx", 470, sound?.effectSource.Volume ?? 1f, v => SoundManager.Instance?.sfxVolume(v));
        var rate = Make.Button(card, "RateButton", V(0.5f, 0), V(0, 290), V(560, 130), "Rate the game", Palette.ButtonOrange, null, 60);
        rate.Clicked += rate.GameObject.AddComponent<RateBoxTest>().test;
        Make.Localise(rate.GameObject, "rate");
        var close = Make.Button(card, "CloseButton", V(0.5f, 0), V(0, 110), V(420, 140), "Close", Palette.ButtonBlue, hud.closeSetting, 72);
        Make.Localise(close.GameObject, "close");
        close.GameObject.AddComponent<EscapeButton>();
        panel.SetActive(false);
        return panel;

        // Starts at the channel's volume before it is bound, so building the panel stores nothing.
        void VolumeSlider(string name, string label, string tag, float y, float volume, Action<float> changed)
        {
            var caption = Make.Rect(card, name + "Label", V(0.5f, 0), V(0, y + 70), V(720, 70));
            Make.Text(caption.GameObject, label, 58, Palette.Ink, TextAlign.Left);
            Make.Localise(caption.GameObject, tag);
            var slider = Make.Slider(card, name, V(0.5f, 0), V(0, y), V(720, 64), Color.FromRgb255(200, 208, 226), Palette.ButtonBlue, 8);
            slider.MinValue = 0;
            slider.MaxValue = 1;
            slider.Interactable = true;
            slider.Value = volume;
            slider.ValueChanged += changed;
        }
    }

    static void HeartIcon(GameObject o)
    {
        Make.Image(Make.Rect(o, "Left", V(0.3f, 0.62f), V(0, 0), V(44, 44)).GameObject, Palette.Heart, Shape.Ellipse);
        Make.Image(Make.Rect(o, "Right", V(0.7f, 0.62f), V(0, 0), V(44, 44)).GameObject, Palette.Heart, Shape.Ellipse);
        var tip = Make.Rect(o, "Tip", V(0.5f, 0.36f), V(0, 0), V(82, 50)).GameObject;
        tip.LocalScale = new Vector3(1, -1, 1);
        Make.Image(tip, Palette.Heart, Shape.Triangle);
    }

    /// <summary>A music note; the muted one is crossed out.</summary>
    static GameObject SpeakerIcon(GameObject parent, string name, bool muted)
    {
        var icon = Make.Stretched(parent, name).GameObject;
        Make.Image(Make.Rect(icon, "Head", V(0.42f, 0.36f), V(0, 0), V(38, 30)).GameObject, Palette.White, Shape.Ellipse);
        Make.Image(Make.Rect(icon, "Stem", V(0.53f, 0.55f), V(0, 0), V(10, 56)).GameObject, Palette.White);
        Make.Image(Make.Rect(icon, "Flag", V(0.62f, 0.72f), V(0, 0), V(26, 12)).GameObject, Palette.White);
        if (muted)
        {
            Make.Image(Make.Rect(icon, "Cross", V(0.5f, 0.5f), V(0, 0), V(96, 12)).GameObject, Palette.BalloonRed, Shape.RoundedRectangle, 1);
            Make.Image(Make.Rect(icon, "Cross2", V(0.5f, 0.5f), V(0, 0), V(12, 96)).GameObject, Palette.BalloonRed, Shape.RoundedRectangle, 1);
        }
        return icon;
    }

    static void GearIcon(GameObject parent)
    {
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            Make.Image(Make.Rect(parent, "Tooth" + i, V(0.5f, 0.5f), V(MathF.Cos(a) * 34, MathF.Sin(a) * 34), V(22, 22)).GameObject, Palette.White, Shape.Ellipse);
        }
        Make.Image(Make.Rect(parent, "Wheel", V(0.5f, 0.5f), V(0, 0), V(70, 70)).GameObject, Palette.White, Shape.Ellipse);
        Make.Image(Make.Rect(parent, "Hub", V(0.5f, 0.5f), V(0, 0), V(28, 28)).GameObject, Palette.ButtonBlue, Shape.Ellipse);
    }

    static void HouseIcon(GameObject parent)
    {
        Make.Image(Make.Rect(parent, "Roof", V(0.5f, 0.58f), V(0, 0), V(84, 44)).GameObject, Palette.White, Shape.Triangle);
        Make.Image(Make.Rect(parent, "Walls", V(0.5f, 0.38f), V(0, 0), V(58, 40)).GameObject, Palette.White);
        Make.Image(Make.Rect(parent, "Door", V(0.5f, 0.33f), V(0, 0), V(16, 26)).GameObject, Palette.ButtonOrange);
    }

    /// <summary>Four tiles: the other games.</summary>
    static void GridIcon(GameObject parent)
    {
        foreach (var (x, y) in new[] { (0.36f, 0.64f), (0.64f, 0.64f), (0.36f, 0.36f), (0.64f, 0.36f) })
            Make.Image(Make.Rect(parent, "Tile", V(x, y), V(0, 0), V(34, 34)).GameObject, Palette.White, Shape.RoundedRectangle, 0.4f);
    }

    static void PodiumIcon(GameObject parent)
    {
        Make.Image(Make.Rect(parent, "Second", V(0.3f, 0.4f), V(0, 0), V(28, 40)).GameObject, Palette.White);
        Make.Image(Make.Rect(parent, "First", V(0.5f, 0.45f), V(0, 0), V(28, 60)).GameObject, Palette.White);
        Make.Image(Make.Rect(parent, "Third", V(0.7f, 0.37f), V(0, 0), V(28, 30)).GameObject, Palette.White);
    }
}
