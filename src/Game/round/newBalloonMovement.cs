/*
 * Moves its object vertically by a speed that drops each step only while the object is below
 * positionY; at or above it, the speed holds.
 */
using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>A stand-alone vertical mover that slows down, to a floor, while it is below its line.</summary>
public sealed class newBalloonMovement : Component
{
    public float positionY { get; set; }
    /// <summary>
    /// The current speed too: Update overwrites it.
    /// </summary>
    public float initialSpeed { get; set; }
    public float deceleration { get; set; }
    public float minSpeed { get; set; }
    public bool reachedMinSpeed { get; set; }

    protected override void Update(float dt)
    {
        if (positionY - GameObject.Position.Y > 0)
        {
            initialSpeed -= deceleration * dt;
            if (initialSpeed <= minSpeed)
            {
                // Undoes overshoot: speed 1, deceleration 4, dt 0.5 gives -1, raised to a floor of
                // 0.5.
                initialSpeed = minSpeed;
                reachedMinSpeed = true;
                Log.Debug("Full speed lowestPoint!");
            }
        }
        GameObject.Position += new Vector3(0, initialSpeed * dt, 0);
    }
}
