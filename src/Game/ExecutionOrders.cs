namespace VorpoBalloon.Game;

/// <summary>
/// Where a scene's first-frame steps must follow one another: the HUD lays out its gauges and hides its
/// controls, the round's rules set the round up (a continued run shows its controls at once), the level is
/// shown before the world tints its checkpoints against it, and the round controller runs last. Each step
/// the rules run first of the round, so everything that shows them sees this step's state.
/// </summary>
static class ExecutionOrders
{
    /// <summary>The language is chosen before any label of the scene asks for its text.</summary>
    public const int Language = -100;
    public const int Hud = -30;
    /// <summary>A watched run's inputs of the step reach the rules before the rules step, as a player's would.</summary>
    public const int WatchedInputs = -27;
    public const int Rules = -25;
    public const int LevelSetUp = -20;
    public const int World = -10;
    public const int RoundController = 10;
    /// <summary>A look that follows where the world is drawn comes after everything that moves it in a step.</summary>
    public const int AfterTheWorldMoves = 100;
}
