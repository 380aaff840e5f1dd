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

    static readonly WorldLocal<ITextClipboard> clipboard = new(() => new LoggedClipboard());

    /// <summary>The window sets the system's clipboard; headless, a copy goes to the log.</summary>
    public static ITextClipboard Clipboard
    {
        get => clipboard.Value;
        set => clipboard.Value = value;
    }

    // The engagement services. On the desktop our own stand-ins, which keep what they are told in files of
    // the data directory for a person to read; set at boot.
    static readonly WorldLocal<IAnalyticsService?> analytics = new();
    static readonly WorldLocal<IEngagementService?> engagement = new();
    static readonly WorldLocal<IAddressOpener?> addresses = new();
    static readonly WorldLocal<IReviewPrompt?> review = new();
    static readonly WorldLocal<IPushService?> push = new();
    static readonly WorldLocal<ILocalNotificationService?> localNotifications = new();

    public static IAnalyticsService Analytics
    {
        get => analytics.Value ?? throw NotSetUp();
        set => analytics.Value = value;
    }

    public static IEngagementService Engagement
    {
        get => engagement.Value ?? throw NotSetUp();
        set => engagement.Value = value;
    }

    public static IAddressOpener Addresses
    {
        get => addresses.Value ?? throw NotSetUp();
        set => addresses.Value = value;
    }

    public static IReviewPrompt Review
    {
        get => review.Value ?? throw NotSetUp();
        set => review.Value = value;
    }

    public static IPushService Push
    {
        get => push.Value ?? throw NotSetUp();
        set => push.Value = value;
    }

    public static ILocalNotificationService LocalNotifications
    {
        get => localNotifications.Value ?? throw NotSetUp();
        set => localNotifications.Value = value;
    }

    static InvalidOperationException NotSetUp() => new("The engagement services are set up when the game boots.");

    /// <summary>The desktop's stand-ins for the engagement services, over the launch's data directory.</summary>
    internal static void UseEngagementStandIns(GameSettings settings)
    {
        var reports = ReportFile.Open(Path.Combine(settings.DataDirectory, ReportFile.FileName));
        Analytics = new AnalyticsRecorder(reports);
        Engagement = new EngagementRecorder(reports);
        Addresses = settings.OpensAddresses ? new SystemBrowser() : new LoggedAddresses();
        Review = new StarRatingPrompt();
        Push = PushStandIn.Create(settings.DataDirectory);
        LocalNotifications = new NotificationSchedule(Path.Combine(settings.DataDirectory, NotificationSchedule.FileName));
    }
}
