using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

// STUB: the face layers are drawn by the face work; for now the normal face only.
static class FaceArt
{
    public static void Build(GameObject skin, FaceAnimation face)
    {
        var normal = VorpoBalloon.Game.Build.Object("NormalFace", skin, 0, 1.2f);
        VorpoBalloon.Game.Build.Sprite(normal, "LeftEye", Shape.Ellipse, -0.35f, 0.15f, 0.34f, 0.42f, Palette.White, 23);
        VorpoBalloon.Game.Build.Sprite(normal, "RightEye", Shape.Ellipse, 0.35f, 0.15f, 0.34f, 0.42f, Palette.White, 23);
        VorpoBalloon.Game.Build.Sprite(normal, "LeftPupil", Shape.Ellipse, -0.35f, 0.12f, 0.17f, 0.22f, Palette.Ink, 24);
        VorpoBalloon.Game.Build.Sprite(normal, "RightPupil", Shape.Ellipse, 0.35f, 0.12f, 0.17f, 0.22f, Palette.Ink, 24);
        VorpoBalloon.Game.Build.Sprite(normal, "Mouth", Shape.Ellipse, 0, -0.35f, 0.5f, 0.22f, Palette.Ink, 23);
        _ = face;
    }
}
