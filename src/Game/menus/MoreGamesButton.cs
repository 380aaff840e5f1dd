using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A button that opens the page of the publisher's other games and reports where it was pressed.</summary>
public sealed class MoreGamesButton : Component
{
    Button myButton = null!;

    /// <summary>The page to open; set by the scene from the launch's settings.</summary>
    public string link { get; set; } = "";
    /// <summary>The launch's analytics, handed in by the scene's builder; none reports nothing.</summary>
    public AnalyticsManager? Analytics { get; set; }

    protected override void Awake()
    {
        myButton = GameObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"'{GameObject.Name}' has a more-games link but no button.");
        myButton.Clicked += goToLink;
    }

    public void goToLink()
    {
        PlatformServices.Addresses.Open(link);
        Analytics?.moreGamesClicked(World.Scenes.ActiveSceneName);
    }
}
