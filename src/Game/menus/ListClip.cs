using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// Keeps a scrolled list's rows to its window: a row that does not lie wholly inside the viewport is neither
/// drawn nor pressed, so a long board never spills over the card's edge or the buttons below it.
/// </summary>
public sealed class ListClip : Component
{
    public ScrollRect Scroll { get; set; } = null!;

    protected override void Update(float dt)
    {
        var window = Scroll.Viewport.ScreenRect;
        var rows = Scroll.Content.GameObject.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            // The hidden templates are left alone: their copies are the rows.
            if (!rows[i].ActiveSelf || rows[i].GetComponent<RowTemplate>() is not { } row || rows[i].GetComponent<RectTransform>() is not { } rect) continue;
            var r = rect.ScreenRect;
            row.show(r.Y >= window.Y - 0.5f && r.YMax <= window.YMax + 0.5f);
        }
    }
}
