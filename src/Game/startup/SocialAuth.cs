using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Until the platform sign-in is built, the launch goes on to the game with the account the device has.</summary>
public sealed class SocialAuth : Component
{
    static readonly WorldLocal<SocialAuth?> instance = new();

    /// <summary>The running world's sign-in, or none.</summary>
    public static SocialAuth? Instance
    {
        get => instance.Value;
        set => instance.Value = value;
    }

    protected override void Awake()
    {
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    public void InitSocialLogin()
    {
        Log.Info("platform sign-in: not available here; starting the game");
        loadMenu();
    }

    public void loadMenu()
    {
        VorpoBalloonGame.Instance.loadProgressFromServer(_ => { }).stoppable = false;
        VorpoBalloonGame.Instance.setReady();
    }
}
