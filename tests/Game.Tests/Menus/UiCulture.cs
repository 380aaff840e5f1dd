using System.Globalization;

namespace VorpoBalloon.Game.Tests.Menus;

/// <summary>Plays the device's system language for the length of a test.</summary>
sealed class UiCulture : IDisposable
{
    readonly CultureInfo saved = CultureInfo.CurrentUICulture;

    public UiCulture(string name) => CultureInfo.CurrentUICulture = new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentUICulture = saved;
}
