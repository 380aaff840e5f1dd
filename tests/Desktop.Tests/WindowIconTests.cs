namespace VorpoBalloon.Desktop.Tests;

public class WindowIconTests
{
    static (byte R, byte G, byte B, byte A) At(byte[] rgba, int x, int y)
    {
        var i = (y * WindowIcon.Size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void TheIconIsARedBalloonWithAKnotAndAStringOnNothing()
    {
        var icon = WindowIcon.Pixels();

        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, icon.Length);
        // The corners are see-through, so the icon sits on any task bar.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63), (5, 55) })
            Assert.Equal(0, At(icon, x, y).A);
        // The balloon is opaque red, with its lighter highlight up and to the left.
        var body = At(icon, 36, 30);
        Assert.True(body is { A: 255, R: > 200, G: < 100, B: < 100 }, $"balloon: {body}");
        var shine = At(icon, 24, 17);
        Assert.True(shine.A == 255 && shine.G > 150, $"highlight: {shine}");
        // The knot under it and the string hanging from the knot.
        Assert.Equal(255, At(icon, 32, 50).A);
        Assert.True(Enumerable.Range(25, 15).Any(x => At(icon, x, 60).A > 128), "a string under the knot");
    }
}
