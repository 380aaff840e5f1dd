namespace VorpoBalloon.Engine;

/// <summary>
/// The engine's state and frame loop: every object, the scenes, time, input, physics, tweens and routines.
/// One world runs at a time (<see cref="Current"/>); a frame is one call of <see cref="Step"/>.
/// </summary>
public sealed class World
{
    readonly List<GameObject> roots = new();
    readonly List<Component> components = new();
    readonly List<Component> awakeQueue = new();
    readonly List<(GameObject target, double at)> destroyQueue = new();
    long creationCounter;
    bool componentsSorted = true;
    int buildDepth;

    public World()
    {
        Current = this;
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        Tweens = new TweenRunner();
        Input = new InputSystem(this);
        RenderLists = new RenderLists(this);
    }

    /// <summary>The running world; objects created without one are an error.</summary>
    public static World? Current { get; private set; }

    public SceneManager Scenes { get; }
    public CoroutineRunner Coroutines { get; }
    public Physics2D Physics { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    /// <summary>What the host draws, one list per kind.</summary>
    public RenderLists RenderLists { get; }

    /// <summary>Seconds of game time since the world started: the sum of the frame durations.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>What the game asked of the host: frames per second (−1: no target) and vertical sync.</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<GameObject> Roots => roots;

    internal long NextCreationIndex() => creationCounter++;
    internal void AddRoot(GameObject o)
    {
        roots.Add(o);
        RenderLists.OrderChanged();
    }

    internal void RemoveRoot(GameObject o)
    {
        roots.Remove(o);
        RenderLists.OrderChanged();
    }

    /// <summary>Keeps a root object and its subtree alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject target)
    {
        if (target.Parent != null) target.SetParent(null);
        target.SurvivesSceneLoads = true;
    }

    /// <summary>
    /// Every object of the world, depth first from the roots, in creation order: a snapshot taken at the call,
    /// filled in one list, since physics, drawing and input ask for it every frame.
    /// </summary>
    public IReadOnlyList<GameObject> AllObjects()
    {
        var all = new List<GameObject>();
        foreach (var root in roots) Collect(root, all);
        return all;
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    static IEnumerable<GameObject> Walk(GameObject o)
    {
        yield return o;
        foreach (var c in o.Children.ToArray())
            foreach (var d in Walk(c))
                yield return d;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.GameObject.IsDestroyed) return t;
        return null;
    }

    public GameObject? FindObject(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Objects created inside the scope get Awake only once the scope ends, so a builder can set their values first.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        var queued = awakeQueue.ToArray();
        awakeQueue.Clear();
        foreach (var c in queued) TryAwake(c);
    }

    internal void ComponentAdded(Component c)
    {
        components.Add(c);
        componentsSorted = false;
        RenderLists.ComponentAdded(c);
        if (buildDepth > 0) awakeQueue.Add(c);
        else TryAwake(c);
    }

    void TryAwake(Component c)
    {
        if (c.Awoken || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        c.Awoken = true;
        Guard(c, "Awake", c.Awake);
        NotifyEnable(c);
    }

    void NotifyEnable(Component c)
    {
        if (c.EnableNotified || !c.Enabled || !c.Awoken || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed) return;
        c.EnableNotified = true;
        Guard(c, "OnEnable", c.OnEnable);
    }

    void NotifyDisable(Component c)
    {
        if (!c.EnableNotified) return;
        c.EnableNotified = false;
        Guard(c, "OnDisable", c.OnDisable);
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) NotifyEnable(c);
        else NotifyDisable(c);
    }

    internal void ActivationChanged(GameObject target, bool active)
    {
        foreach (var o in Walk(target))
        {
            if (active && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (active)
                {
                    if (buildDepth > 0 && !c.Awoken) continue;
                    if (!c.Awoken) TryAwake(c);
                    else NotifyEnable(c);
                }
                else NotifyDisable(c);
            }
            if (!active) Coroutines.StopAllOf(o);
        }
        if (!active) Physics.ObjectDeactivated(target);
    }

    internal void ScheduleDestroy(GameObject target, float delay)
    {
        if (target.IsDestroyed || target.DestroyPending) return;
        if (delay <= 0) target.DestroyPending = true;
        destroyQueue.Add((target, Time + delay));
    }

    void DestroyNow(GameObject target, bool sendExits)
    {
        if (target.IsDestroyed) return;
        // Exits first, so no component hears of a contact after its OnDestroy.
        if (sendExits) Physics.ObjectDeactivated(target);
        foreach (var o in Walk(target).ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken) NotifyDisable(c);
                if (c.Awoken) Guard(c, "OnDestroy", c.OnDestroy);
            }
            Coroutines.StopAllOf(o);
        }
        target.MarkDestroyed();
        RenderLists.OrderChanged();
        foreach (var o in Walk(target)) MarkTreeDestroyed(o);
        components.RemoveAll(c => c.GameObject.IsDestroyed);
        Physics.Forget();
        Tweens.Forget();
    }

    static void MarkTreeDestroyed(GameObject o)
    {
        if (!o.IsDestroyed) o.MarkDestroyed();
    }

    /// <summary>Unloads every object that does not survive scene loads (no exit contacts are sent for them).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var root in roots.ToArray())
            if (!root.SurvivesSceneLoads) DestroyNow(root, sendExits: false);
        destroyQueue.RemoveAll(d => d.target.IsDestroyed);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Current = this;
        Scenes.ApplyPendingLoad();
        Time += dt;
        DeltaTime = dt;
        FrameCount++;

        RunStarts();
        Input.Dispatch();
        RunStarts();
        foreach (var c in Ordered())
        {
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Guard(c, "Update", () => c.Update(dt));
        }
        Coroutines.ResumeDue();
        Tweens.Advance(dt);
        Physics.Step(dt);
        RunDestroys();
    }

    void RunStarts()
    {
        foreach (var c in Ordered())
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, "Start", c.Start);
        }
    }

    void RunDestroys()
    {
        // Again until none is due: an OnDestroy may ask for more destroys this frame.
        while (true)
        {
            var due = destroyQueue.Where(d => d.at <= Time + 1e-9).ToArray();
            if (due.Length == 0) return;
            foreach (var d in due) destroyQueue.Remove(d);
            foreach (var d in due) DestroyNow(d.target, sendExits: true);
        }
    }

    Component[] Ordered()
    {
        if (!componentsSorted)
        {
            var sorted = components.OrderBy(c => c.ExecutionOrder).ToList();
            components.Clear();
            components.AddRange(sorted);
            componentsSorted = true;
        }
        return components.ToArray();
    }

    /// <summary>Pauses or resumes the app: every component hears of it.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var c in Ordered())
            if (c.IsActiveAndEnabled) Guard(c, "OnApplicationPause", () => c.OnApplicationPause(paused));
    }

    /// <summary>A failing callback ends that step with an error line; the frame goes on.</summary>
    internal static void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject.Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    internal GameObject Instantiate(GameObject template, GameObject? parent)
    {
        BeginBuild();
        try
        {
            return ObjectCopier.Copy(template, parent);
        }
        finally
        {
            EndBuild();
        }
    }
}
