using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>The settings panel's rating button: asks the platform's review prompt to show for this game now.</summary>
public sealed class RateBoxTest : Component
{
    public void test() => PlatformServices.Review.RequestReview();
}
