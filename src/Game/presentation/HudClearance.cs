using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The world's height labels come down from the top of the screen, past the HUD's header (the score, the
/// buttons and the progress bar). They fade in below the header's lowest edge and fade out
/// before they reach it, so no label reads cut off under the HUD ("16" for "160") or mixed with its numbers.
/// It changes only how the labels look.
/// </summary>
public sealed class HudClearance : Component
{
    /// <summary>Over how many world units below the header a label fades.</summary>
    public const float FadeDistance = 0.9f;

    /// <summary>The lowest part of the header: the world keeps its labels below this rectangle.</summary>
    public RectTransform Header { get; set; } = null!;
    public List<GameObject> parts { get; set; } = new();

    readonly List<Label> labels = new();

    protected override int ExecutionOrder => ExecutionOrders.AfterTheWorldMoves;

    sealed class Label(TextMesh text, SpriteRenderer[] plates)
    {
        public readonly TextMesh Text = text;
        public readonly float TextAlpha = text.Color.A;
        public readonly SpriteRenderer[] Plates = plates;
        public readonly float[] PlateAlphas = Array.ConvertAll(plates, p => p.Color.A);
        /// <summary>How far the plate reaches above the label's origin.</summary>
        public readonly float Reach = plates.Length == 0 ? text.FontSize : plates.Max(p => p.Size.Y / 2 + p.GameObject.LocalPosition.Y);
    }

    protected override void Start()
    {
        foreach (var part in parts)
            foreach (var checkPoint in part.GetComponentsInChildren<CheckPoint>())
                if (checkPoint.GameObject.Find("Height")?.GetComponent<TextMesh>() is { } text)
                    labels.Add(new Label(text, text.GameObject.GetComponentsInChildren<SpriteRenderer>().ToArray()));
        Update(0);
    }

    protected override void Update(float dt)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var edge = camera.ScreenToWorldPoint(new(0, Header.ScreenRect.Y, 0)).Y;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var top = label.Text.GameObject.Position.Y + label.Reach;
            var shown = Math.Clamp((edge - top) / FadeDistance, 0f, 1f);
            label.Text.Color = label.Text.Color.WithAlpha(label.TextAlpha * shown);
            for (var p = 0; p < label.Plates.Length; p++)
                label.Plates[p].Color = label.Plates[p].Color.WithAlpha(label.PlateAlphas[p] * shown);
        }
    }
}
