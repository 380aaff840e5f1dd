using System.Numerics;
using VorpoBalloon.Engine;

namespace VorpoBalloon.Game;

/// <summary>Follows its target upward only: the camera rises with it and stays where it is when the target falls.</summary>
public sealed class CameraMovement : Component
{
    public Vector3 offset { get; set; }
    public GameObject target { get; set; } = null!;

    protected override void Start() => offset = new Vector3(0, 0, GameObject.Position.Z - target.Position.Z);

    protected override void Update(float dt)
    {
        var followed = target.Position;
        if (followed.Y > GameObject.Position.Y)
            GameObject.Position = new Vector3(GameObject.Position.X, followed.Y, followed.Z + offset.Z);
    }

    protected override void OnCollisionEnter2D(Collider2D other) => Log.Debug("camera");
}
