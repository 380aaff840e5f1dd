using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The balloon's face as layered sprites on its skin: the normal face always underneath, one overlay per
/// expression above it and the closed eyes on top. An overlay hides what it changes with patches of skin
/// colour, or repaints it whole, so nothing of the normal face shows through.
/// </summary>
static class FaceArt
{
    // Layers: the normal face 23-24, the expressions 25-28, the closed eyes 29-31, all above the skin (21) and its shine (22).
    const int NormalLayer = 23;
    const int PatchLayer = 25;
    const int FeatureLayer = 26;
    const int DetailLayer = 27;
    const int TopLayer = 28;
    const int BlinkLayer = 29;

    /// <summary>Lively: a blink every 0.1 to 3 seconds, eyes shut for a short moment.</summary>
    const float MaxSecond = 3f;
    const float ClosedEyesTime = 0.15f;

    // The face is centred below the shine, so no patch of skin colour ever lies over the shine.
    const float FaceY = 1.0f;
    const float EyeX = 0.36f;
    const float EyeY = 0.2f;
    const float EyeWidth = 0.36f;
    const float EyeHeight = 0.44f;
    const float MouthY = -0.24f;

    static readonly Color Skin = Palette.BalloonRed;
    static readonly Color MouthInside = Color.FromRgb255(110, 20, 44);
    static readonly Color Tongue = Color.FromRgb255(255, 130, 150);
    static readonly Color Blush = Color.FromRgb255(255, 150, 170, 210);
    static readonly Color Tear = Color.FromRgb255(150, 215, 255);

    public static void Build(GameObject skin, FaceAnimation face)
    {
        var normal = Layer(skin, "NormalFace", shown: true);
        Eyes(normal, NormalLayer, 0, 0);
        Smile(normal, "Mouth", 0, MouthY, 0.46f, 0.3f, NormalLayer);

        var happy = Layer(skin, "HappyFace");
        MouthPatch(happy);
        Sprite(happy, "OpenMouth", Shape.Ellipse, 0, MouthY - 0.04f, 0.62f, 0.44f, MouthInside, FeatureLayer);
        Sprite(happy, "UpperLip", Shape.Rectangle, 0, MouthY - 0.04f + 0.115f, 0.68f, 0.23f, Skin, DetailLayer);
        Sprite(happy, "Tongue", Shape.Ellipse, 0, MouthY - 0.17f, 0.22f, 0.1f, Tongue, TopLayer);
        Sprite(happy, "LeftCheek", Shape.Ellipse, -0.62f, -0.05f, 0.26f, 0.14f, Blush, FeatureLayer);
        Sprite(happy, "RightCheek", Shape.Ellipse, 0.62f, -0.05f, 0.26f, 0.14f, Blush, FeatureLayer);

        var sad = Layer(skin, "SadFace");
        MouthPatch(sad);
        Frown(sad);
        // Flat upper lids make the eyes droop.
        foreach (var side in new[] { -1f, 1f })
            Sprite(sad, side < 0 ? "LeftLid" : "RightLid", Shape.Rectangle, side * EyeX, EyeY + EyeHeight * 0.36f, EyeWidth + 0.04f, EyeHeight * 0.34f, Skin, FeatureLayer);
        Sprite(sad, "Tear", Shape.Ellipse, EyeX + 0.08f, EyeY - EyeHeight * 0.62f, 0.11f, 0.17f, Tear, DetailLayer);

        var left = Layer(skin, "LookingLeftFace");
        Eyes(left, PatchLayer, -0.08f, -0.02f);
        var up = Layer(skin, "LookingUpFace");
        Eyes(up, PatchLayer, 0, 0.1f);

        var closed = Layer(skin, "ClosedEyes");
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Left" : "Right";
            Sprite(closed, name + "Patch", Shape.Ellipse, side * EyeX, EyeY, EyeWidth + 0.06f, EyeHeight + 0.06f, Skin, BlinkLayer);
            Smile(closed, name + "Lid", side * EyeX, EyeY - 0.04f, 0.34f, 0.2f, BlinkLayer + 1);
        }

        face.faces = new List<FaceAnimationData>
        {
            new() { state = FaceState.Normal, face = normal },
            new() { state = FaceState.Happy, face = happy },
            new() { state = FaceState.Sad, face = sad },
            new() { state = FaceState.LookingLeft, face = left },
            new() { state = FaceState.LookingUp, face = up },
        };
        face.closedEyes = closed;
        face.maxSecond = MaxSecond;
        face.closedEyesTime = ClosedEyesTime;
    }

    static GameObject Layer(GameObject skin, string name, bool shown = false)
    {
        var layer = Make.Object(name, skin, 0, FaceY);
        layer.SetActive(shown);
        return layer;
    }

    static SpriteRenderer Sprite(GameObject parent, string name, Shape shape, float x, float y, float width, float height, Color color, int order, float roundness = 0.3f) =>
        Make.Sprite(parent, name, shape, x, y, width, height, color, order, roundness);

    /// <summary>Whole eyes, whites and pupils, with the pupils moved by (dx, dy): a glance repaints both eyes.</summary>
    static void Eyes(GameObject layer, int order, float dx, float dy)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var name = side < 0 ? "Left" : "Right";
            var x = side * EyeX;
            Sprite(layer, name + "Eye", Shape.Ellipse, x, EyeY, EyeWidth, EyeHeight, Palette.White, order);
            Sprite(layer, name + "Pupil", Shape.Ellipse, x + dx, EyeY - 0.04f + dy, 0.18f, 0.24f, Palette.Ink, order + 1);
            Sprite(layer, name + "Glint", Shape.Ellipse, x + dx + 0.04f, EyeY + 0.03f + dy, 0.06f, 0.06f, Palette.White, order + 1);
        }
    }

    /// <summary>A curve open at the top: the lower half of a ring, its upper half covered with skin.</summary>
    static void Smile(GameObject layer, string name, float x, float y, float width, float height, int order)
    {
        Sprite(layer, name, Shape.Ring, x, y, width, height, Palette.Ink, order, 0.35f);
        Sprite(layer, name + "Cover", Shape.Rectangle, x, y + height / 4, width + 0.04f, height / 2, Skin, order + 1);
    }

    static void Frown(GameObject layer)
    {
        const float width = 0.44f, height = 0.3f, y = MouthY - 0.08f;
        Sprite(layer, "Frown", Shape.Ring, 0, y, width, height, Palette.Ink, FeatureLayer, 0.35f);
        Sprite(layer, "FrownCover", Shape.Rectangle, 0, y - height / 4, width + 0.04f, height / 2, Skin, DetailLayer);
    }

    /// <summary>Skin over the normal mouth, wider than it, before an expression draws its own.</summary>
    static void MouthPatch(GameObject layer) =>
        Sprite(layer, "MouthPatch", Shape.Ellipse, 0, MouthY, 0.64f, 0.42f, Skin, PatchLayer);
}
