namespace VorpoBalloon.Game;

/// <summary>
/// The phone's services that the game calls on, as this build fills them. Set at boot; a phone build sets its
/// own sign-in and prompt here, and nothing else in the game changes.
/// </summary>
public static class PlatformServices
{
    public static IPlatformSignIn SignIn { get; set; } = new NoGameServices();
    public static ISingleFieldPrompt Prompt { get; set; } = new InGamePrompt();
}
