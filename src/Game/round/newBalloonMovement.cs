using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A stand-alone vertical mover that slows down, to a floor, while it is below its line.</summary>
public sealed class newBalloonMovement : Component
{
    public float positionY;
    public float initialSpeed;
    public float deceleration;
    public float minSpeed;
    public bool reachedMinSpeed;

    protected override void Update(float dt)
    {
        if (positionY - GameObject.Position.Y > 0)
        {
            initialSpeed -= deceleration * dt;
            if (initialSpeed <= minSpeed)
            {
                initialSpeed = minSpeed;
                reachedMinSpeed = true;
                Log.Debug("Full speed lowestPoint!");
            }
        }
        GameObject.Position += new Vector3(0, initialSpeed * dt, 0);
    }
}
