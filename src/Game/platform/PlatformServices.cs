using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>
/// The phone's services that the game calls on, as this build fills them, for the running world. Set at boot;
/// a phone build sets its own sign-in and prompt here, and nothing else in the game changes.
/// </summary>
public static class PlatformServices
{
    static readonly WorldLocal<IPlatformSignIn> signIn = new(() => new NoGameServices());
    static readonly WorldLocal<ISingleFieldPrompt> prompt = new(() => new InGamePrompt());

    public static IPlatformSignIn SignIn
    {
        get => signIn.Value;
        set => signIn.Value = value;
    }

    public static ISingleFieldPrompt Prompt
    {
        get => prompt.Value;
        set => prompt.Value = value;
    }
}
