using System.Numerics;
using VorpoBalloon.Engine;
using B = VorpoBalloon.Game.Make;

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
        Camera();
        DialogBuilder.Manager();
        if (SocialAuth.Instance is not { GameObject.IsDestroyed: false }) new GameObject("SocialAuth").AddComponent<SocialAuth>();

        // Every launch begins on one of the two splashes, so each reschedules the reminders from this start.
        ReminderBuilder.Build();
        var splash = new GameObject("Splash").AddComponent<Splash>();
        splash.performInitializationInSequence = performInitializationInSequence;

        var root = new GameObject("Canvas");
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortingOrder = 10;
        root.AddComponent<CanvasScaler>();
        Clouds(root);
        Balloon(root);

        var title = B.Rect(root, "Title", V(0.5f, 0.5f), V(0, -230), V(1000, 300)).GameObject;
        B.Text(title, "Vorpo\nBalloon", 150, Palette.White, TextAlign.Center, Palette.Ink);

        var dots = B.Rect(root, "Loading", V(0.5f, 0.5f), V(0, -520), V(300, 120)).GameObject;
        var animation = dots.AddComponent<LoadingDots>();
        Color[] colours = [Palette.ButtonGreen, Palette.ButtonOrange, Palette.BalloonRed];
        for (var i = 0; i < colours.Length; i++)
        {
            var dot = B.Rect(dots, "Dot" + i, V(0.5f, 0.5f), V((i - 1) * 80, 0), V(48, 48));
            B.Image(dot.GameObject, colours[i], Shape.Ellipse);
            animation.dots.Add(dot);
        }
    }

    public static void BuildDemo()
    {
        Camera();
        ReminderBuilder.Build();
        new GameObject("DemoSplash").AddComponent<DemoSplash>();
    }

    static void Camera() => B.Object("Main Camera", null, 0, 0, -10).AddComponent<Camera>().BackgroundColor = Palette.Sky;

    static void Balloon(GameObject root)
    {
        var balloon = B.Rect(root, "Balloon", V(0.5f, 0.5f), V(0, 330), V(360, 440)).GameObject;
        var cord = B.Rect(balloon, "String", V(0.5f, 0), V(0, -70), V(8, 140)).GameObject;
        B.Image(cord, Palette.Hose);
        var knot = B.Rect(balloon, "Knot", V(0.5f, 0), V(0, -10), V(60, 50)).GameObject;
        B.Image(knot, Palette.Knot, Shape.Triangle);
        B.Image(B.Stretched(balloon, "Body").GameObject, Palette.BalloonRed, Shape.Ellipse);
        var shine = B.Rect(balloon, "Shine", V(0.3f, 0.72f), V(0, 0), V(70, 120)).GameObject;
        B.Image(shine, Color.FromRgb255(255, 255, 255, 120), Shape.Ellipse);
    }

    static void Clouds(GameObject root)
    {
        (float x, float y, float w)[] clouds = [(-380, 1700, 260), (400, 1560, 220), (-300, 260, 300), (340, 140, 260)];
        var i = 0;
        foreach (var (x, y, w) in clouds)
        {
            var cloud = B.Rect(root, "Cloud" + i++, V(0.5f, 0), V(x, y), V(w, w * 0.4f)).GameObject;
            B.Image(cloud, Palette.Cloud, Shape.Ellipse);
        }
    }
}
