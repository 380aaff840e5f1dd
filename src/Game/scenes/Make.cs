using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Small helpers that scene builders compose art and UI with, so each object is one readable line. Named
/// apart from the builders' own <c>Build()</c>, so a builder calls them without qualifying.
/// </summary>
static class Make
{
    public static GameObject Object(string name, GameObject? parent, float x = 0, float y = 0, float z = 0) =>
        new(name, parent) { LocalPosition = new Vector3(x, y, z) };

    public static SpriteRenderer Sprite(GameObject parent, string name, Shape shape, float x, float y, float width, float height, Color color, int order, float roundness = 0.3f)
    {
        var o = Object(name, parent, x, y);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Size = new Vector2(width, height);
        sprite.Color = color;
        sprite.SortingOrder = order;
        sprite.Roundness = roundness;
        return sprite;
    }

    public static TextMesh WorldText(GameObject parent, string name, string text, float x, float y, float size, Color color, int order, TextAlign align = TextAlign.Left)
    {
        var o = Object(name, parent, x, y);
        var mesh = o.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.FontSize = size;
        mesh.Color = color;
        mesh.SortingOrder = order;
        mesh.Align = align;
        return mesh;
    }

    /// <summary>A UI rectangle anchored at one point of its parent.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.Place(anchor, position, size, pivot);
        return rect;
    }

    /// <summary>A UI rectangle stretched over its parent.</summary>
    public static RectTransform Stretched(GameObject parent, string name, float inset = 0)
    {
        var o = new GameObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.Stretch(inset, inset, inset, inset);
        return rect;
    }

    public static UIImage Image(GameObject o, Color color, Shape shape = Shape.Rectangle, float roundness = 0.3f)
    {
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        image.Shape = shape;
        image.Roundness = roundness;
        return image;
    }

    public static UIText Text(GameObject o, string text, float size, Color color, TextAlign align = TextAlign.Center, Color? outline = null)
    {
        var label = o.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Outline = outline;
        return label;
    }

    /// <summary>
    /// A rounded button with a centred label, which sinks a little while pressed (<see cref="ButtonPress"/>); the
    /// action, if any, runs on a click (a component may add its own).
    /// </summary>
    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color, Action? onClick, float fontSize = 72)
    {
        var rect = Rect(parent, name, anchor, position, size);
        Image(rect.GameObject, color, Shape.RoundedRectangle, 0.5f);
        var button = rect.GameObject.AddComponent<Button>();
        button.Clicked += onClick;
        button.GameObject.AddComponent<ButtonPress>();
        // The caption keeps clear of the rounded ends, where a long one would touch the edge.
        if (label.Length > 0)
            Text(Stretched(rect.GameObject, "Label", size.Y / 4).GameObject, label, fontSize, Palette.White, TextAlign.Center, Palette.Ink);
        return button;
    }

    /// <summary>
    /// A round button with no label, for an icon drawn on it; the action runs on a click. A soft shadow under it
    /// and a light rim round it keep it apart from whatever sky or cloud lies behind.
    /// </summary>
    public static Button RoundButton(GameObject parent, string name, Vector2 anchor, Vector2 position, float diameter, Color color, Action? onClick)
    {
        var rect = Rect(parent, name, anchor, position, new Vector2(diameter, diameter));
        Image(Rect(rect.GameObject, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -diameter / 20), new Vector2(diameter + 8, diameter + 8)).GameObject, Palette.Shadow, Shape.Ellipse);
        Image(Stretched(rect.GameObject, "Rim", -diameter / 26).GameObject, Palette.Rim, Shape.Ellipse);
        Image(Stretched(rect.GameObject, "Face").GameObject, color, Shape.Ellipse);
        var button = rect.GameObject.AddComponent<Button>();
        button.Clicked += onClick;
        button.GameObject.AddComponent<ButtonPress>();
        return button;
    }

    /// <summary>A full-screen canvas at the reference resolution, drawn over canvases of a lower order.</summary>
    public static GameObject Canvas(string name, int sortingOrder, GameObject? parent = null)
    {
        var root = new GameObject(name, parent);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return root;
    }

    /// <summary>
    /// A modal surface under <paramref name="parent"/>: a dimmed backdrop over the whole screen that takes
    /// every press and, while it is shown, keeps the hold key from the scene's pointer areas, with the white
    /// rounded card in its middle (offset by <paramref name="position"/>), which also takes the presses it covers.
    /// Hiding or destroying the backdrop takes the card with it and gives the hold key back.
    /// </summary>
    public static GameObject ModalCard(GameObject parent, string backdropName, string cardName, Vector2 position, Vector2 size)
    {
        var backdrop = Stretched(parent, backdropName).GameObject;
        Image(backdrop, Palette.Panel).RaycastTarget = true;
        backdrop.AddComponent<ModalBackdrop>();
        var card = Rect(backdrop, cardName, new Vector2(0.5f, 0.5f), position, size).GameObject;
        Image(card, Palette.Card, Shape.RoundedRectangle, 0.15f).RaycastTarget = true;
        return card;
    }

    /// <summary>A rounded bar whose fill, <paramref name="inset"/> units inside it, the slider stretches to its value.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color background, Color fill, float inset)
    {
        var bar = Rect(parent, name, anchor, position, size).GameObject;
        Image(Stretched(bar, "Background").GameObject, background, Shape.RoundedRectangle, 1f);
        var area = Stretched(bar, "Fill Area", inset).GameObject;
        var filled = new GameObject("Fill", area);
        filled.AddComponent<RectTransform>();
        Image(filled, fill, Shape.RoundedRectangle, 1f);
        return bar.AddComponent<Slider>();
    }

    /// <summary>
    /// The start of a menu screen: the camera over the sky, the scene's language manager, and its canvas with
    /// the given clouds (<see cref="Clouds"/>).
    /// </summary>
    public static GameObject SkyScreen(params (Vector2 corner, float x, float y, float width)[] clouds)
    {
        SkyCamera();
        new GameObject("LanguageManager").AddComponent<LanguageManager>();
        var root = Canvas("Canvas", 10);
        Clouds(root, clouds);
        return root;
    }

    /// <summary>The scene's camera, its background the sky.</summary>
    public static void SkyCamera() => Object("Main Camera", null, 0, 0, -10).AddComponent<Camera>().BackgroundColor = Palette.Sky;

    /// <summary>
    /// The round's puffy clouds on a canvas, each <c>width</c> wide with its middle at (x, y) from a corner of the
    /// screen, so it keeps its place beside the corner's title or button whatever the screen's shape.
    /// </summary>
    public static void Clouds(GameObject root, params (Vector2 corner, float x, float y, float width)[] clouds)
    {
        var cover = CloudArt.Bounds;
        var i = 0;
        foreach (var (corner, x, y, width) in clouds)
        {
            var unit = width / cover.Width;
            var cloud = Rect(root, "Cloud" + i++, corner, new Vector2(x, y), new Vector2(width, cover.Height * unit)).GameObject;
            foreach (var puff in CloudArt.Puffs)
            {
                var o = Rect(cloud, puff.Name, new Vector2(0.5f, 0.5f), (puff.Centre - cover.Center) * unit, puff.Size * unit).GameObject;
                Image(o, puff.Color, Shape.Ellipse);
            }
        }
    }

    /// <summary>The corners of the screen, for placing clouds.</summary>
    public static readonly Vector2 BottomLeft = new(0, 0), BottomRight = new(1, 0), TopLeft = new(0, 1), TopRight = new(1, 1);

    /// <summary>
    /// The flat balloon of the menu screens: a shining body of <paramref name="size"/>, its knot, and its string
    /// of <paramref name="stringLength"/> hanging from the knot.
    /// </summary>
    public static GameObject PictureBalloon(GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, float stringLength)
    {
        var balloon = Rect(parent, "Balloon", anchor, position, size).GameObject;
        var bottom = new Vector2(0.5f, 0);
        Image(Rect(balloon, "String", bottom, new Vector2(0, -stringLength / 2), new Vector2(size.X / 45, stringLength)).GameObject, Palette.Hose);
        Image(Rect(balloon, "Knot", bottom, new Vector2(0, -size.Y / 44), new Vector2(size.X / 6, size.Y / 8.8f)).GameObject, Palette.Knot, Shape.Triangle);
        Image(Stretched(balloon, "Body").GameObject, Palette.BalloonRed, Shape.Ellipse);
        var shine = Rect(balloon, "Shine", new Vector2(0.3f, 0.72f), Vector2.Zero, new Vector2(size.X * 7 / 36, size.Y * 3 / 11)).GameObject;
        Image(shine, Color.FromRgb255(255, 255, 255, 120), Shape.Ellipse);
        return balloon;
    }

    /// <summary>
    /// Three coloured dots that hop in turn (<see cref="LoadingDots"/>): something is on its way. The gaps and
    /// the hop follow the dots' size.
    /// </summary>
    public static GameObject LoadingDots(GameObject parent, string name, Vector2 anchor, Vector2 position, float dotSize)
    {
        var spacing = dotSize * 5 / 3;
        var dots = Rect(parent, name, anchor, position, new Vector2(spacing * 3.75f, dotSize * 2.5f)).GameObject;
        var animation = dots.AddComponent<LoadingDots>();
        animation.Hop = dotSize * 3 / 4;
        Color[] colours = [Palette.ButtonGreen, Palette.ButtonOrange, Palette.BalloonRed];
        for (var i = 0; i < colours.Length; i++)
        {
            var dot = Rect(dots, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * spacing, 0), new Vector2(dotSize, dotSize));
            Image(dot.GameObject, colours[i], Shape.Ellipse);
            animation.Dots.Add(dot);
        }
        return dots;
    }

    /// <summary>
    /// A podium of three steps apart from each other, the winner's in the middle, with a star over it, standing on
    /// <paramref name="anchor"/> of its parent; <paramref name="scale"/> 1 is the size of a button's icon. Returns
    /// the steps of the second, the first and the third.
    /// </summary>
    public static GameObject[] Podium(GameObject parent, Vector2 anchor, float scale, Color color)
    {
        var steps = new[] { ("Second", -30f, 36f), ("First", 0f, 52f), ("Third", 30f, 26f) }.Select(step =>
        {
            var (name, x, height) = step;
            var o = Rect(parent, name, anchor, new Vector2(x, 0) * scale, new Vector2(27, height) * scale, new Vector2(0.5f, 0)).GameObject;
            Image(o, color, Shape.RoundedRectangle, 0.25f);
            return o;
        }).ToArray();
        Image(Rect(parent, "Star", anchor, new Vector2(0, 72) * scale, new Vector2(26, 25) * scale).GameObject, color, Shape.Star);
        return steps;
    }

    /// <summary>Shows the text of <paramref name="tag"/> in the scene's language on the label of <paramref name="o"/> or, for a button, of its caption.</summary>
    public static void Localise(GameObject o, string tag)
    {
        var label = o.GetComponentInChildren<UIText>() ?? throw new InvalidOperationException($"'{o.Name}' has no label to localise.");
        label.GameObject.AddComponent<TextLanguageScript>().textTag = tag;
    }
}
