using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Sizes the board's card to what it holds: as tall as its rows, up to the room under the tabs (where the rest
/// scroll), or, with no row, as tall as the notice that stands in for them. A short board then shows no empty panel.
/// </summary>
public sealed class BoardCardFit : Component
{
    public RectTransform card = null!;
    public RectTransform content = null!;
    public float rowDistance;
    /// <summary>The card's margin round the list, above and below.</summary>
    public float padding;
    public float noticeHeight;
    public float maxHeight;
    /// <summary>Where the card's top stands under the tabs.</summary>
    public float top;
    /// <summary>The daily tab's switch, which takes <see cref="daySwitchRoom"/> off the card's top while it shows.</summary>
    public GameObject daySwitch = null!;
    public float daySwitchRoom;

    protected override void Update(float dt)
    {
        var rows = 0;
        var children = content.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } row && row.GetComponent<RowTemplate>() != null) rows++;
        var room = daySwitch.ActiveSelf ? daySwitchRoom : 0;
        var height = rows == 0 ? noticeHeight : MathF.Min(maxHeight - room, rows * rowDistance + 2 * padding);
        if (card.SizeDelta.Y != height) card.SizeDelta = new System.Numerics.Vector2(card.SizeDelta.X, height);
        if (card.AnchoredPosition.Y != top - room) card.AnchoredPosition = new System.Numerics.Vector2(card.AnchoredPosition.X, top - room);
    }
}
