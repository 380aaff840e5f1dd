namespace VorpoBalloon.Game;

/// <summary>
/// The platform's game-services sign-in: who the player is to the phone's game services. A phone build
/// fills it with the platform's own sign-in; the desktop keeps an identity of the computer's user.
/// </summary>
public interface IPlatformSignIn
{
    /// <summary>Makes this sign-in the one the game talks to; asked once per launch.</summary>
    void Activate();

    /// <summary>True once the player is signed in; a known player is signed in from launch.</summary>
    bool IsSignedIn { get; }

    /// <summary>The player's name on the platform; empty while not signed in.</summary>
    string UserName { get; }

    /// <summary>
    /// The player's id on the platform; empty while not signed in. The backend hands an account's token to
    /// whoever presents it, so it is a secret: it goes to the backend and nowhere else, never into the log.
    /// </summary>
    string UserId { get; }

    /// <summary>Signs the player in; <paramref name="completion"/> hears true or false, on the main thread.</summary>
    void SignIn(Action<bool> completion);
}

/// <summary>A computer without game services: nobody is signed in, and every sign-in fails.</summary>
public sealed class NoGameServices : IPlatformSignIn
{
    public void Activate() { }
    public bool IsSignedIn => false;
    public string UserName => "";
    public string UserId => "";
    public void SignIn(Action<bool> completion) => completion(false);
}
