using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>Builds the "Game" scene: one round of the run's rules, shown from the waiting menu to its verdict.</summary>
static class GameScene
{
    /// <summary>World units scrolled per unit of speed per second: full power scrolls the progress bar's length in six seconds.</summary>
    public const float Initialspeed = RoundSettings.Initialspeed;

    /// <summary>How far the view shakes, in world units, as the balloon leaves the ground and as it bursts.</summary>
    const float LaunchShake = 0.12f;
    const float PopShake = 0.35f;

    public static void Build()
    {
        var world = World.Current!;
        // A watched run was begun by its watch, with its own seed and owner; the player's next run begins after it.
        var watch = RunWatch.Current;
        // First: a run that begins here seeds the rules' numbers, and the scene's round is the rules' next one.
        var recorder = RunRecorder.Instance;
        if (watch == null) recorder.SceneBuilding();
        else watch.RoundBegun();
        var run = VorpoBalloonGame.Run;
        var round = run.BeginRound();
        var camera = Make.Object("Main Camera", null, 0, 4.4f, -10);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = GameApp.ReferenceHeight / 2 / Utils.PixelsPerUnit;
        cam.BackgroundColor = Palette.Sky;

        var sound = SoundManager.Instance is { GameObject.IsDestroyed: false } kept && kept.World == world ? kept : BuildSoundManager();

        var levelManager = new GameObject("LevelManager").AddComponent<LevelManager>();
        levelManager.Table = round.levels;

        var pump = BalloonBuilder.BuildPump(sound);
        pump.round = round;
        var balloon = BalloonBuilder.BuildBalloon(round, sound);
        var clouds = new List<SpriteRenderer>();
        var partsManager = WorldBuilder.BuildWorld(round, levelManager, camera, balloon.GameObject, clouds);
        var palette = SkyPalette.Build(camera);
        var atmosphere = SkyPalette.BuildAtmosphere(camera, clouds, balloon.airParticles);
        var shake = camera.AddComponent<ScreenShake>();
        balloon.Launched += () => shake.Shake(LaunchShake, 0.25f);
        balloon.Popped += () => shake.Shake(PopShake, 0.45f);
        balloon.Popped += pump.GameObject.Find("Hose")!.GetComponent<Hose>()!.Drop;
        var hud = HudBuilder.BuildHud(world, round, sound);
        levelManager.canvas = hud;
        hud.progressBar.balloon = balloon;
        balloon.canvas = hud;
        var thud = hud.menu.GameObject.AddComponent<LossThud>();
        thud.Shake = shake;
        thud.Sound = sound;
        var clearance = camera.AddComponent<HudClearance>();
        clearance.Header = hud.progressBar.GameObject.Parent!.GetComponent<RectTransform>()!;
        clearance.parts = partsManager.parts;
        var (minimum, maximum) = WorldBuilder.BuildRangeIndicators();

        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.round = round;
        manager.balloon = balloon;
        manager.pump = pump;
        manager.minimumIndicator = minimum;
        manager.maximumIndicator = maximum;
        manager.lives = 3;
        manager.confettiLeft = Confetti("ConfettiLeft", -5.4f, 1f, -32, 70, false);
        manager.confettiRight = Confetti("ConfettiRight", 5.4f, 1f, 32, 70, false);
        // The perfect win's rain begins under the HUD's header, and the bursts of a win fall back before they
        // reach it: the score, the buttons and the progress bar stay clear of confetti.
        manager.confettiPerfect = Confetti("ConfettiPerfect", 0, 10.4f, 180, 160, true);
        manager.levelManager = levelManager;
        manager.partsManager = partsManager;
        manager.colorPalette = palette;
        manager.canvas = hud;
        manager.Watch = watch;
        manager.Sound = sound;
        manager.Recorder = recorder;
        manager.Scores = ScoreSender.Instance;
        manager.engagement = EngagementTracker.Instance;
        atmosphere.Game = manager;
        manager.gameMusic = SoundBank.Music;
        manager.winAudioClip = SoundBank.Win;
        manager.loseAudioClip = SoundBank.Lose;

        // While a run is watched, only its record's inputs reach the round; the watch screen takes the player's.
        if (watch == null)
        {
            var controls = hud.controller.GetComponent<PointerArea>()!;
            controls.Pressed += manager.fillBalloon;
            controls.Released += manager.launchBalloon;
            controls.Dropped += manager.DropHold;
        }
        else WatchBuilder.Build(watch, hud);

        WorldBuilder.ShowRangeIndicators(manager);
        balloon.pump = pump;
        run.Listener = manager;
        var clock = new GameObject("RoundClock").AddComponent<RoundClock>();
        clock.Run = run;
        clock.round = round;
    }

    /// <summary>The level table every round plays a fresh copy of.</summary>
    internal static List<Level> LevelTable() => RoundSettings.LevelTable();

    static SoundManager BuildSoundManager()
    {
        var o = new GameObject("SoundManager");
        var sound = o.AddComponent<SoundManager>();
        sound.effectSource = o.AddComponent<AudioSource>();
        sound.effectSource2 = o.AddComponent<AudioSource>();
        sound.effectSource3 = o.AddComponent<AudioSource>();
        sound.EffectSource4 = o.AddComponent<AudioSource>();
        sound.musicSource = o.AddComponent<AudioSource>();
        sound.musicSource.Loop = true;
        sound.musicSource.Volume = 0.5f;
        sound.RestoreVolumes();
        return sound;
    }

    static ParticleSystem Confetti(string name, float x, float y, float angle, float spread, bool perfect)
    {
        var o = Make.Object(name, null, x, y);
        var confetti = o.AddComponent<ParticleSystem>();
        confetti.Burst = perfect ? 140 : 70;
        confetti.Rate = perfect ? 60 : 0;
        confetti.Duration = perfect ? 1.5f : 0.1f;
        confetti.Angle = angle;
        confetti.Spread = spread;
        confetti.Speed = perfect ? 4f : 9f;
        confetti.SpeedVariation = 0.3f;
        confetti.Gravity = perfect ? 2.5f : 7f;
        confetti.Lifetime = perfect ? 3.2f : 2.4f;
        confetti.StartSize = 0.28f;
        confetti.EndSize = 0.22f;
        confetti.EmitBox = perfect ? new Vector2(Utils.DesignWidth, 0.5f) : new Vector2(0.3f, 0.3f);
        confetti.FadeOut = false;
        confetti.Shape = Shape.Rectangle;
        confetti.Colors = perfect
            ? new[] { Color.FromRgb255(255, 215, 60), Color.FromRgb255(255, 240, 150), Color.FromRgb255(255, 170, 40), Palette.White }
            : new[] { Color.FromRgb255(255, 90, 110), Color.FromRgb255(70, 180, 255), Color.FromRgb255(255, 215, 60), Color.FromRgb255(120, 220, 120), Color.FromRgb255(190, 110, 255) };
        // Over the clouds, under everything that carries a number (the lines' labels, the range flags) and the
        // balloon, so the celebration never hides what it celebrates.
        confetti.SortingOrder = 4;
        confetti.SetSeed(name.Length * 31);
        return confetti;
    }
}
