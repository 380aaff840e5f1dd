using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Builds the splash scene: the sky, the game's name under a balloon and hopping dots while the start-up flow
/// runs; and the bare demo splash that goes straight to the game. The surviving start-up parts (the pop-up
/// manager, the sign-in) are made here when the launch has none yet.
/// </summary>
static class SplashScene
{
    static Vector2 V(float x, float y) => new(x, y);

    public static void Build(bool performInitializationInSequence)
    {
        Make.SkyCamera();
        var dialogs = DialogBuilder.Manager();
        var game = VorpoBalloonGame.Instance;
        var signIn = SocialAuth.Instance is { GameObject.IsDestroyed: false } kept ? kept : new GameObject("SocialAuth").AddComponent<SocialAuth>();
        signIn.Game = game;
        signIn.Dialogs = dialogs;

        // Every launch begins on one of the two splashes, so each reschedules the reminders from this start.
        ReminderBuilder.Build();
        var splash = new GameObject("Splash").AddComponent<Splash>();
        splash.performInitializationInSequence = performInitializationInSequence;
        splash.Game = game;
        splash.SignIn = signIn;
        splash.Dialogs = dialogs;
        splash.Server = ServerComponent.Instance;
        splash.engagement = EngagementTracker.Instance;

        var root = Make.Canvas("Canvas", 10);
        Make.Clouds(root,
            (Make.TopLeft, 200, -170, 300), (Make.TopRight, -190, -300, 240),
            (Make.BottomLeft, 230, 200, 320), (Make.BottomRight, -220, 110, 280));
        Make.PictureBalloon(root, V(0.5f, 0.5f), V(0, 330), V(360, 440), 140);

        var title = Make.Rect(root, "Title", V(0.5f, 0.5f), V(0, -230), V(1000, 300)).GameObject;
        Make.Text(title, "Vorpo\nBalloon", 150, Palette.White, TextAlign.Center, Palette.Ink);
        Make.LoadingDots(root, "Loading", V(0.5f, 0.5f), V(0, -520), 48);
    }

    public static void BuildDemo()
    {
        Make.SkyCamera();
        ReminderBuilder.Build();
        new GameObject("DemoSplash").AddComponent<DemoSplash>();
    }
}
