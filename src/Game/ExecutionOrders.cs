namespace VorpoBalloon.Game;

/// <summary>
/// Where a scene's first-frame steps must follow one another: the HUD lays out its gauges before the level
/// set-up fills them, the level is drawn before the world labels its checkpoints against it, and the round
/// controller runs last, since a continued run starts its round at once.
/// </summary>
static class ExecutionOrders
{
    /// <summary>The language is chosen before any label of the scene asks for its text.</summary>
    public const int Language = -100;
    public const int Hud = -30;
    public const int LevelSetUp = -20;
    public const int World = -10;
    public const int RoundController = 10;
    /// <summary>A look that follows where the world is drawn comes after everything that moves it in a step.</summary>
    public const int AfterTheWorldMoves = 100;
}
