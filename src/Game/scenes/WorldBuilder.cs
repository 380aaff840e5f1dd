using System.Numerics;
using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// The scrolling world of the "Game" scene: four segments of sky with two checkpoints each, the two range
/// markers and the camera's components.
/// </summary>
/// <remarks>
/// The column's sizes are the rules' (<see cref="RoundSettings"/>): heights and the progress bar agree, the
/// bar's full width being <see cref="RoundSettings.ProgressScale"/> world units of scroll for height 1280, so
/// one checkpoint step of 10 is a 128th of it, and a segment carries two steps.
/// </remarks>
static class WorldBuilder
{
    public const float PartSizeY = RoundSettings.PartSizeY;
    public const int PartCount = RoundSettings.PartCount;

    /// <summary>Where a segment's checkpoints sit, lowest first.</summary>
    internal static ReadOnlySpan<float> CheckPointYs => RoundSettings.CheckPointYs;

    /// <summary>The top of the resting balloon's box: lines touch the balloon here.</summary>
    internal const float BalloonTop = RoundSettings.BalloonTop;

    /// <summary>A checkpoint's box, which meets the range markers as the rules' box meets the balloon.</summary>
    const float CheckPointReach = RoundSettings.CheckPointReach;
    const float LineThickness = RoundSettings.LineThickness;

    const int CloudOrder = 1;
    const int LineOrder = 5;
    const int MarkerOrder = 6;
    const int PlateOrder = 10;
    const int LabelOrder = 11;

    static readonly Color LabelPlate = Color.FromRgb255(28, 40, 74, 190);
    static readonly Color PlateRim = Color.FromRgb255(255, 255, 255, 170);

    /// <summary>Clouds (x, y, size) of each segment, so that the four segments look different as they come round.</summary>
    static readonly (float x, float y, float size)[][] Clouds =
    {
        new[] { (-3.0f, -3.2f, 0.9f), (2.8f, 3.2f, 1.2f), (-1.2f, 5.0f, 0.6f) },
        new[] { (3.3f, 4.0f, 1.0f), (-3.4f, 2.6f, 0.7f) },
        new[] { (-2.6f, -2.0f, 1.1f), (3.0f, 3.8f, 0.8f), (0.4f, -5.4f, 0.5f) },
        new[] { (2.2f, -3.4f, 0.9f), (-3.0f, 2.2f, 1.3f), (1.4f, 5.4f, 0.5f) },
    };

    /// <summary>Shows the round's column; every cloud sprite goes into <paramref name="clouds"/>, for the sky to thin out with height.</summary>
    public static PartsManager BuildWorld(Round round, LevelManager levelManager, GameObject camera, GameObject balloon, List<SpriteRenderer> clouds)
    {
        var manager = new GameObject("PartsManager").AddComponent<PartsManager>();
        manager.round = round;
        manager.levelManager = levelManager;
        for (var i = 0; i < PartCount; i++)
        {
            var part = BuildPart(manager, i, clouds);
            manager.Built.Add(part);
            manager.parts.Add(part.GameObject);
        }

        camera.AddComponent<CameraResizing>();
        camera.AddComponent<CameraMovement>().target = balloon;
        return manager;
    }

    public static (RangeIndicator minimum, RangeIndicator maximum) BuildRangeIndicators()
    {
        var minimum = BuildMarker("MinimumIndicator", Part.MinimumColor, 1.5f);
        var maximum = BuildMarker("MaximumIndicator", Part.MaximumColor, 2.5f);
        return (minimum, maximum);
    }

    /// <summary>Shows the range markers of <paramref name="game"/>'s round once its level is drawn.</summary>
    public static void ShowRangeIndicators(GameManager game) => new GameObject("IndicatorSetUp").AddComponent<IndicatorSetUp>().Game = game;

    /// <summary>
    /// The round shows the range markers from no step of its own. The scene shows them once the level is
    /// drawn: from the waiting menu on they stand beside the balloon's flight line with the two numbers of
    /// the target, and each leaves with the checkpoint of its height as the balloon climbs past it.
    /// </summary>
    sealed class IndicatorSetUp : Component
    {
        public GameManager Game { get; set; } = null!;

        protected override int ExecutionOrder => ExecutionOrders.World;

        protected override void Start() => Game.setIndicators();
    }

    /// <summary>
    /// Segment i at its place in the column. The checkpoints of the lower segments start hidden, so the resting
    /// balloon touches none; each is shown when its segment is lifted to the top and labelled.
    /// </summary>
    static Part BuildPart(PartsManager manager, int index, List<SpriteRenderer> clouds)
    {
        var o = Make.Object("Part" + index, null, 0, PartSizeY - PartSizeY * index);
        var part = o.AddComponent<Part>();
        part.Manager = manager;
        part.Index = index;

        foreach (var (x, y, size) in Clouds[index]) BuildCloud(o, x, y, size, clouds);

        for (var i = 0; i < CheckPointYs.Length; i++)
        {
            var checkPoint = BuildCheckPoint(o, i, CheckPointYs[i]);
            checkPoint.Part = part;
            checkPoint.Index = i;
            if (index > 0) checkPoint.GameObject.SetActive(false);
            part.checkPoints.Add(checkPoint);
        }
        return part;
    }

    /// <summary>A line across the screen whose left end is the checkpoint's origin, with its height label at the left.</summary>
    static CheckPoint BuildCheckPoint(GameObject part, int index, float y)
    {
        var o = Make.Object("CheckPoint" + index, part, -Utils.DesignWidth / 2, y);
        var line = o.AddComponent<SpriteRenderer>();
        line.Size = new Vector2(Utils.DesignWidth + 2 * Utils.ShakeMargin, LineThickness);
        line.Offset = new Vector2(Utils.DesignWidth / 2, 0);
        line.SortingOrder = LineOrder;
        var area = o.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(Utils.DesignWidth, CheckPointReach);
        area.Offset = new Vector2(Utils.DesignWidth / 2, CheckPointReach / 2 - LineThickness);
        area.IsTrigger = true;
        var checkPoint = o.AddComponent<CheckPoint>();

        var label = Make.WorldText(o, "Height", "", 0.1f, 0.55f, 0.7f, Palette.White, LabelOrder);
        // The light rim keeps the dark plate apart from the night sky; on the daylight the plate itself stands out.
        // The label stands 0.1 in from the screen's left edge, so the plate begins just before it and its rim
        // just inside the edge: the pill reads whole, never cut by the picture's edge.
        Make.Sprite(label.GameObject, "Rim", Shape.RoundedRectangle, 0.85f, 0, 1.88f, 0.9f, PlateRim, PlateOrder, 0.5f);
        Make.Sprite(label.GameObject, "Plate", Shape.RoundedRectangle, 0.85f, 0, 1.8f, 0.82f, LabelPlate, PlateOrder, 0.5f);
        Make.WorldText(o, "Score", "", Utils.DesignWidth - 0.1f, 0.55f, 0.5f, Palette.White, LabelOrder, TextAlign.Right);
        return checkPoint;
    }

    static void BuildCloud(GameObject part, float x, float y, float size, List<SpriteRenderer> clouds)
    {
        var o = Make.Object("Cloud", part, x, y);
        o.LocalScale = new Vector3(size, size, 1);
        foreach (var puff in CloudArt.Puffs)
            clouds.Add(Make.Sprite(o, puff.Name, Shape.Ellipse, puff.Centre.X, puff.Centre.Y, puff.Size.X, puff.Size.Y, puff.Color, CloudOrder));
    }

    /// <summary>
    /// A flag at the right edge of the screen with its pole's foot at the balloon's top, where the lines touch
    /// the balloon; the maximum's pole is taller so that the two flags stand one above the other.
    /// </summary>
    static RangeIndicator BuildMarker(string name, Color color, float poleHeight)
    {
        var o = Make.Object(name, null, Utils.DesignWidth / 2, BalloonTop);
        o.Tag = "Indicator";
        o.AddComponent<Rigidbody2D>().GravityScale = 0;
        var area = o.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(1.6f, 0.6f);
        area.Offset = new Vector2(-0.8f, -0.3f);
        area.IsTrigger = true;

        // Light edges round the dark pole and the flag keep them in sight on the night sky.
        Make.Sprite(o, "PoleEdge", Shape.RoundedRectangle, -0.25f, poleHeight / 2, 0.14f, poleHeight + 0.06f, Palette.Rim, MarkerOrder, 1f);
        Make.Sprite(o, "Foot", Shape.Ellipse, -0.25f, 0, 0.34f, 0.14f, Palette.Ink, MarkerOrder);
        Make.Sprite(o, "Pole", Shape.Rectangle, -0.25f, poleHeight / 2, 0.08f, poleHeight, Palette.Ink, MarkerOrder);
        Make.Sprite(o, "FlagEdge", Shape.RoundedRectangle, -1.1f, poleHeight - 0.38f, 1.68f, 0.8f, Palette.Rim, MarkerOrder + 1, 0.45f);
        Make.Sprite(o, "Flag", Shape.RoundedRectangle, -1.1f, poleHeight - 0.38f, 1.6f, 0.72f, color, MarkerOrder + 1, 0.4f);
        var text = Make.WorldText(o, "RangeText", "", -1.1f, poleHeight - 0.38f, 0.55f, Palette.White, MarkerOrder + 2, TextAlign.Center);

        var indicator = o.AddComponent<RangeIndicator>();
        indicator.rangeText = text;
        o.SetActive(false);
        return indicator;
    }
}
