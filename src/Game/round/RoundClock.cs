using VorpoBalloon.Engine;
using VorpoBalloon.Rules;

namespace VorpoBalloon.Game;

/// <summary>
/// Steps the round's rules once a fixed step, before anything of the scene shows them; before the scene's
/// first step it sets the round up, after the HUD has hidden its controls and before the level and the world
/// are shown. The rules step here and nowhere else, so what the scene shows cannot change what they decide.
/// </summary>
public sealed class RoundClock : Component
{
    public Round round { get; set; } = null!;
    public Run Run { get; set; } = null!;

    protected override int ExecutionOrder => ExecutionOrders.Rules;

    protected override void Start()
    {
        var before = Run.Info.repeated;
        if (Log.TakesDebug) Log.Debug("XXXXXXXXXXXXXXXrepeated out of if:" + NumberText.Of(before));
        round.SetUp();
        if (before == -2 && Log.TakesDebug) Log.Debug("XXXXXXXXXXXXXXXrepeated:" + NumberText.Of(Run.Info.repeated));
    }

    /// <summary>A step with no time (a paused watch, whose buttons still answer) is no step of the rules.</summary>
    protected override void Update(float dt)
    {
        if (dt > 0) round.Step(dt);
    }
}
