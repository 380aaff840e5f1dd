using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Sizes the board's card to what it holds: as tall as its rows, up to the room under the tabs (where the rest
/// scroll), or, with no row, as tall as the notice that stands in for them. A short board then shows no empty panel.
/// </summary>
public sealed class BoardCardFit : Component
{
    public RectTransform Card { get; set; } = null!;
    public RectTransform Content { get; set; } = null!;
    public float rowDistance { get; set; }
    /// <summary>The card's margin round the list, above and below.</summary>
    public float Padding { get; set; }
    public float NoticeHeight { get; set; }
    public float MaxHeight { get; set; }
    /// <summary>Where the card's top stands under the tabs.</summary>
    public float Top { get; set; }
    /// <summary>The daily tab's switch, which takes <see cref="DaySwitchRoom"/> off the card's top while it shows.</summary>
    public GameObject DaySwitch { get; set; } = null!;
    public float DaySwitchRoom { get; set; }

    protected override void Update(float dt)
    {
        var rows = 0;
        var children = Content.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } row && row.GetComponent<RowTemplate>() != null) rows++;
        var room = DaySwitch.ActiveSelf ? DaySwitchRoom : 0;
        var height = rows == 0 ? NoticeHeight : MathF.Min(MaxHeight - room, rows * rowDistance + 2 * Padding);
        if (Card.SizeDelta.Y != height) Card.SizeDelta = new System.Numerics.Vector2(Card.SizeDelta.X, height);
        if (Card.AnchoredPosition.Y != Top - room) Card.AnchoredPosition = new System.Numerics.Vector2(Card.AnchoredPosition.X, Top - room);
    }
}
