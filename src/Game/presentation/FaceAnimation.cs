using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

public enum FaceState { Normal = 0, Happy = 1, Sad = 2, LookingLeft = 3, LookingUp = 4 }

// STUB: replaced by the balloon's face animation.
public sealed class FaceAnimation : Component
{
    public void lookToward(FaceState state)
    {
    }

    public void smile()
    {
    }

    public void sad()
    {
    }
}
