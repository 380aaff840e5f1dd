using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>A 2D collider: an axis-aligned box around its object, a trigger area or a solid.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public override Rect Bounds
    {
        get
        {
            var p = GameObject.Position;
            var s = GameObject.LossyScale;
            var w = MathF.Abs(Size.X * s.X);
            var h = MathF.Abs(Size.Y * s.Y);
            var cx = p.X + Offset.X * s.X;
            var cy = p.Y + Offset.Y * s.Y;
            return new Rect(cx - w / 2, cy - h / 2, w, h);
        }
    }
}

public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The collider's world bounds.</summary>
    public abstract Rect Bounds { get; }

    public string Tag => GameObject.Tag;

    internal Rigidbody2D? Body
    {
        get
        {
            for (var o = GameObject; o != null; o = o.Parent)
            {
                var body = o.GetComponent<Rigidbody2D>();
                if (body != null) return body;
            }
            return null;
        }
    }
}

/// <summary>A body that gravity can pull (gravity scale 0: it stays where code puts it).</summary>
public sealed class Rigidbody2D : Component
{
    public const float Gravity = 9.81f;

    public float GravityScale { get; set; }
    public Vector2 Velocity { get; set; }

    internal void Integrate(float dt)
    {
        if (GravityScale == 0 && Velocity == Vector2.Zero) return;
        Velocity += new Vector2(0, -Gravity * GravityScale * dt);
        GameObject.Position += new Vector3(Velocity * dt, 0);
    }
}

/// <summary>
/// Contacts between colliders, at least one of which belongs to a rigid body. A pair that starts to overlap
/// sends trigger-enter (or collision-enter when neither is a trigger) to both objects' components once;
/// a pair that stops overlapping, or whose collider goes away during play, sends trigger-exit once.
/// </summary>
public sealed class Physics2D
{
    enum Contact { TriggerEnter, TriggerExit, CollisionEnter }

    readonly World world;
    readonly HashSet<(Collider2D, Collider2D)> touching = new();
    // Kept from step to step, so that finding the contacts allocates nothing.
    readonly List<Rigidbody2D> bodiesToMove = new();
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D?> bodies = new();
    readonly List<(Collider2D, Collider2D)> now = new();
    readonly HashSet<(Collider2D, Collider2D)> nowSet = new();
    readonly List<(Collider2D, Collider2D)> ended = new();
    readonly List<Component> receivers = new();
    readonly List<(Collider2D, Collider2D)> leaving = new();

    internal Physics2D(World world) => this.world = world;

    internal void Step(float dt)
    {
        // One walk finds both: moving the bodies changes where colliders are, not which are active.
        bodiesToMove.Clear();
        colliders.Clear();
        foreach (var root in world.Roots) CollectActive(root);
        foreach (var body in bodiesToMove) body.Integrate(dt);
        bodiesToMove.Clear();

        bodies.Clear();
        foreach (var c in colliders) bodies.Add(c.Body);
        now.Clear();
        for (var i = 0; i < colliders.Count; i++)
            for (var j = i + 1; j < colliders.Count; j++)
            {
                if (bodies[i] == null && bodies[j] == null) continue;
                if (bodies[i] != null && bodies[i] == bodies[j]) continue;
                if (!colliders[i].Bounds.Overlaps(colliders[j].Bounds)) continue;
                // Keep a touching pair's order: re-parenting changes the walk order, and a flipped pair would read as a new crossing.
                now.Add(touching.Contains((colliders[j], colliders[i])) ? (colliders[j], colliders[i]) : (colliders[i], colliders[j]));
            }
        colliders.Clear();
        bodies.Clear();

        nowSet.Clear();
        foreach (var pair in now) nowSet.Add(pair);
        ended.Clear();
        foreach (var pair in touching)
            if (!nowSet.Contains(pair)) ended.Add(pair);
        nowSet.Clear();
        foreach (var pair in ended)
        {
            touching.Remove(pair);
            SendExit(pair);
        }
        ended.Clear();
        foreach (var pair in now)
        {
            var (a, b) = pair;
            // An earlier callback of this step may have deactivated one of them.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            if (!touching.Add(pair)) continue;
            var kind = a.IsTrigger || b.IsTrigger ? Contact.TriggerEnter : Contact.CollisionEnter;
            Send(a.GameObject, kind, b);
            Send(b.GameObject, kind, a);
        }
        now.Clear();
    }

    // An inactive object's whole subtree is inactive, so the walk skips it rather than asking each object below.
    void CollectActive(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (!c.Enabled || !c.Awoken) continue;
            if (c is Rigidbody2D body) bodiesToMove.Add(body);
            else if (c is Collider2D collider) colliders.Add(collider);
        }
        foreach (var child in o.Children) CollectActive(child);
    }

    /// <summary>Colliders that stop being active end their contacts with an exit.</summary>
    internal void ObjectDeactivated(GameObject target)
    {
        // Found first, then ended: an exit's callback may deactivate more objects and come back here, so each
        // call walks only the part of the kept list it added, and a contact another call ended is not ended again.
        var start = leaving.Count;
        foreach (var pair in touching)
            if (IsUnder(pair.Item1.GameObject, target) || IsUnder(pair.Item2.GameObject, target)) leaving.Add(pair);
        var end = leaving.Count;
        for (var i = start; i < end; i++)
            if (touching.Remove(leaving[i])) SendExit(leaving[i]);
        leaving.RemoveRange(start, end - start);
    }

    internal void Forget() => touching.RemoveWhere(p => p.Item1.GameObject.IsDestroyed || p.Item2.GameObject.IsDestroyed);

    void SendExit((Collider2D a, Collider2D b) pair)
    {
        if (!pair.a.IsTrigger && !pair.b.IsTrigger) return;
        Send(pair.a.GameObject, Contact.TriggerExit, pair.b);
        Send(pair.b.GameObject, Contact.TriggerExit, pair.a);
    }

    void Send(GameObject target, Contact kind, Collider2D other)
    {
        if (target.IsDestroyed) return;
        // A copy, since a callback may add or remove components; a nested send (a callback that deactivates
        // an object) takes its own.
        var start = receivers.Count;
        foreach (var c in target.Components) receivers.Add(c);
        for (var i = start; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c.Awoken || !c.Enabled) continue;
            try
            {
                switch (kind)
                {
                    case Contact.TriggerEnter: c.OnTriggerEnter2D(other); break;
                    case Contact.TriggerExit: c.OnTriggerExit2D(other); break;
                    case Contact.CollisionEnter: c.OnCollisionEnter2D(other); break;
                }
            }
            catch (Exception e)
            {
                World.Report(c, "contact", e);
            }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
