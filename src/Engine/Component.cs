using System.Collections;

namespace VorpoBalloon.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The engine calls, on its one thread:
/// Awake when created (for a scene, after the scene's builder has set every value), OnEnable,
/// Start before the first frame, Update every frame with the frame's duration, and OnDestroy.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public World World => GameObject.World;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableNotified { get; set; }

    /// <summary>Lower runs earlier among Start and Update calls; equal orders run in creation order.</summary>
    protected internal virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.EnabledChanged(this);
        }
    }

    /// <summary>Active and enabled: the component gets frames.</summary>
    public bool IsActiveAndEnabled => enabled && Awoken && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update(float dt) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then resumes it as it asks.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine != null) World.Coroutines.Stop(coroutine);
    }

    internal Component CopyFields() => (Component)MemberwiseClone();
}
