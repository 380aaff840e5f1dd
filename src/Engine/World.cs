using System.Collections.Concurrent;
using System.Reflection;

namespace VorpoBalloon.Engine;

/// <summary>
/// The engine's state and simulation: every object, the scenes, time, input, physics, tweens and routines,
/// and what a process would otherwise keep in statics: the screen, preferences, random numbers, resources,
/// the log, the audio device and every <see cref="WorldLocal{T}"/>. A simulation step is one call of
/// <see cref="Step"/>. The running world (<see cref="Current"/>) is the one its thread and async flow last
/// made or stepped, so worlds of parallel tests never meet.
/// </summary>
public sealed class World
{
    // Async-local, not thread-static: a test's awaits may resume on another thread and must still find its
    // world; HTTP completions on pool threads inherit the flow that started them.
    static readonly AsyncLocal<World?> current = new();

    /// <summary>The simulation's step: the hosts run the game in steps of this many seconds, whatever their frame rate.</summary>
    public const float StepDuration = 1f / 60f;
    // Process-wide by necessity: each WorldLocal<T> is itself a static that takes its index here once, and every
    // world keeps that local's value at the same index. Only ever incremented.
    static int localSlots;

    readonly List<GameObject> roots = new();
    readonly List<Component> components = new();
    // Each phase of a step walks a copy, since callbacks may add and remove components; the copies are kept.
    Component[] startPass = [];
    Component[] updatePass = [];
    object?[] locals = [];
    readonly List<Component> awakeQueue = new();
    readonly List<(GameObject target, double at)> destroyQueue = new();
    long creationCounter;
    bool componentsSorted = true;
    // The components that have not had Start yet (new, or on inactive objects), in execution order: the
    // passes that look for starts walk these instead of every component.
    readonly List<Component> unstarted = new();
    bool unstartedSorted = true;
    // The components whose type has an Update of its own, in execution order: most have none (rectangles,
    // images, texts), and the step's update pass need not visit those.
    readonly List<Component> updaters = new();
    bool updatersSorted = true;
    // Whether a component type overrides Update: a fact of the type, the same in every world.
    static readonly ConcurrentDictionary<Type, bool> updatingTypes = new();
    int buildDepth;
    readonly ObjectCopier copier = new();

    public World()
    {
        current.Value = this;
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        Tweens = new TweenRunner();
        Input = new InputSystem(this);
        RenderLists = new RenderLists(this);
    }

    /// <summary>The running world of this thread and async flow, or none.</summary>
    public static World? Current => current.Value;

    /// <summary>The running world, for the static front doors that need one.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static World Running => current.Value ?? throw new InvalidOperationException("No engine world is running.");

    public ScreenGeometry Screen { get; } = new();
    public PreferenceFile Preferences { get; } = new();
    public RandomNumbers Random { get; } = new();
    public ResourceCatalog Resources { get; } = new();
    public LogBook Log { get; } = new();

    /// <summary>What plays this world's sounds; none (the default) runs silently.</summary>
    public IAudioDevice? AudioDevice { get; set; }

    /// <summary>Makes this the running world of the calling thread and async flow.</summary>
    public void MakeCurrent() => current.Value = this;

    internal static int ReserveLocalSlot() => Interlocked.Increment(ref localSlots) - 1;

    internal WorldLocalCell<T> Local<T>(int slot, WorldLocal<T> owner)
    {
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        if (locals[slot] is not WorldLocalCell<T> cell) locals[slot] = cell = owner.NewCell();
        return cell;
    }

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

    /// <summary>
    /// How much larger than laid out the host draws every UI label: the player's text size. Whatever fits a text
    /// to its place measures it at this scale too.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The app is paused (its window minimised or hidden): frames do not advance until it resumes.</summary>
    public bool Paused { get; private set; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public ListView<GameObject> Roots => new(roots);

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

    /// <summary>Every object, as <see cref="AllObjects"/> finds them, in a lent list: for the walks of a step, which must not allocate.</summary>
    internal List<GameObject> LendAllObjects()
    {
        var list = LendObjectList();
        foreach (var root in roots) Collect(root, list);
        return list;
    }

    static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    // Lists lent to the walks that call back into components, which may activate, deactivate or destroy more
    // objects (and walk again) before they return; kept, so that toggling objects allocates nothing.
    readonly Stack<List<GameObject>> objectLists = new();
    readonly Stack<List<Component>> componentLists = new();

    /// <summary><paramref name="root"/> and everything below it, depth first, as they are now, in a lent list.</summary>
    List<GameObject> Subtree(GameObject root)
    {
        var list = LendObjectList();
        Collect(root, list);
        return list;
    }

    List<GameObject> LendObjectList() => objectLists.Count > 0 ? objectLists.Pop() : new List<GameObject>();

    /// <summary>The components of <paramref name="o"/> as they are now, in a lent list.</summary>
    List<Component> ComponentsOf(GameObject o)
    {
        var list = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        foreach (var c in o.Components) list.Add(c);
        return list;
    }

    internal void GiveBack(List<GameObject> list)
    {
        list.Clear();
        objectLists.Push(list);
    }

    void GiveBack(List<Component> list)
    {
        list.Clear();
        componentLists.Push(list);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.GameObject.IsDestroyed) return t;
        return null;
    }

    /// <summary>The object of this name that is shown, as a player would find it; else the first hidden one; else none.</summary>
    public GameObject? FindObject(string name)
    {
        GameObject? hidden = null;
        GameObject? shown = null;
        var all = LendAllObjects();
        foreach (var o in all)
        {
            if (o.Name != name) continue;
            if (o.ActiveInHierarchy)
            {
                shown = o;
                break;
            }
            hidden ??= o;
        }
        GiveBack(all);
        return shown ?? hidden;
    }

    /// <summary>Objects created inside the scope get Awake only once the scope ends, so a builder can set their values first.</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // A lent list: an Awake may build more, which queues and wakes its own.
        var queued = componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
        queued.AddRange(awakeQueue);
        awakeQueue.Clear();
        foreach (var c in queued) TryAwake(c);
        GiveBack(queued);
    }

    internal void ComponentAdded(Component c)
    {
        components.Add(c);
        componentsSorted = false;
        RenderLists.ComponentAdded(c);
        unstarted.Add(c);
        unstartedSorted = false;
        if (Updates(c))
        {
            updaters.Add(c);
            updatersSorted = false;
        }
        if (buildDepth > 0) awakeQueue.Add(c);
        else TryAwake(c);
    }

    void TryAwake(Component c)
    {
        if (c.Awoken || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        c.Awoken = true;
        Call(c, Callback.Awake);
        NotifyEnable(c);
    }

    void NotifyEnable(Component c)
    {
        if (c.EnableNotified || !c.Enabled || !c.Awoken || !c.GameObject.ActiveInHierarchy || c.GameObject.IsDestroyed) return;
        c.EnableNotified = true;
        Call(c, Callback.OnEnable);
    }

    void NotifyDisable(Component c)
    {
        if (!c.EnableNotified) return;
        c.EnableNotified = false;
        Call(c, Callback.OnDisable);
    }

    internal void EnabledChanged(Component c)
    {
        if (c.Enabled) NotifyEnable(c);
        else NotifyDisable(c);
    }

    internal void ActivationChanged(GameObject target, bool active)
    {
        var subtree = Subtree(target);
        foreach (var o in subtree)
        {
            if (active && !o.ActiveInHierarchy) continue;
            var own = ComponentsOf(o);
            foreach (var c in own)
            {
                if (active)
                {
                    if (buildDepth > 0 && !c.Awoken) continue;
                    if (!c.Awoken) TryAwake(c);
                    else NotifyEnable(c);
                }
                else NotifyDisable(c);
            }
            GiveBack(own);
            if (!active) Coroutines.StopAllOf(o);
        }
        GiveBack(subtree);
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
        var subtree = Subtree(target);
        foreach (var o in subtree)
        {
            var own = ComponentsOf(o);
            foreach (var c in own)
            {
                if (c.Awoken) NotifyDisable(c);
                if (c.Awoken) Call(c, Callback.OnDestroy);
            }
            GiveBack(own);
            Coroutines.StopAllOf(o);
        }
        GiveBack(subtree);
        target.MarkDestroyed();
        RenderLists.OrderChanged();
        subtree = Subtree(target);
        foreach (var o in subtree) MarkTreeDestroyed(o);
        GiveBack(subtree);
        components.RemoveAll(c => c.GameObject.IsDestroyed);
        updaters.RemoveAll(c => c.GameObject.IsDestroyed);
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

    /// <summary>Runs one simulation step of <paramref name="dt"/> seconds; none while the app is paused.</summary>
    public void Step(float dt)
    {
        if (Paused) return;
        current.Value = this;
        Scenes.ApplyPendingLoad();
        Time += dt;
        DeltaTime = dt;
        FrameCount++;

        RunStarts();
        Input.Dispatch();
        RunStarts();
        if (!updatersSorted)
        {
            SortByExecutionOrder(updaters);
            updatersSorted = true;
        }
        var count = updaters.Count;
        if (updatePass.Length < count) updatePass = new Component[Math.Max(count, updatePass.Length * 2)];
        updaters.CopyTo(updatePass);
        for (var i = 0; i < count; i++)
        {
            var c = updatePass[i];
            if (c.Started && c.IsActiveAndEnabled) RunUpdate(c, dt);
        }
        Array.Clear(updatePass, 0, count);
        Coroutines.ResumeDue();
        Tweens.Advance(dt);
        Physics.Step(dt);
        RunDestroys();
    }

    void RunStarts()
    {
        if (unstarted.Count == 0) return;
        if (!unstartedSorted)
        {
            SortByExecutionOrder(unstarted);
            unstartedSorted = true;
        }
        var count = unstarted.Count;
        if (startPass.Length < count) startPass = new Component[Math.Max(count, startPass.Length * 2)];
        unstarted.CopyTo(startPass);
        for (var i = 0; i < count; i++)
        {
            var c = startPass[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Call(c, Callback.Start);
        }
        Array.Clear(startPass, 0, count);
        unstarted.RemoveAll(c => c.Started || c.GameObject.IsDestroyed);
    }

    void RunDestroys()
    {
        // Again until none is due: an OnDestroy may ask for more destroys this step.
        while (true)
        {
            var index = 0;
            while (index < destroyQueue.Count && destroyQueue[index].at > Time + 1e-9) index++;
            if (index == destroyQueue.Count) return;
            var (target, _) = destroyQueue[index];
            destroyQueue.RemoveAt(index);
            DestroyNow(target, sendExits: true);
        }
    }

    /// <summary>Copies the components, in execution order, into <paramref name="pass"/>; returns how many.</summary>
    int Snapshot(ref Component[] pass)
    {
        if (!componentsSorted)
        {
            SortByExecutionOrder(components);
            componentsSorted = true;
        }
        if (pass.Length < components.Count) pass = new Component[Math.Max(components.Count, pass.Length * 2)];
        components.CopyTo(pass);
        return components.Count;
    }

    // Stable, so equal orders keep creation order; the list is sorted but for the newly added at its end.
    static void SortByExecutionOrder(List<Component> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var order = c.ExecutionOrder;
            var j = i - 1;
            while (j >= 0 && list[j].ExecutionOrder > order)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Pauses or resumes the app: every active component hears of each change once, on this thread.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        var pass = Array.Empty<Component>();
        var count = Snapshot(ref pass);
        foreach (var c in pass.AsSpan(0, count))
            if (c.IsActiveAndEnabled) Guard(c, "OnApplicationPause", () => c.OnApplicationPause(paused));
    }

    enum Callback { Awake, OnEnable, Start, OnDisable, OnDestroy }

    static bool Updates(Component c) => updatingTypes.GetOrAdd(c.GetType(), static type =>
        type.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)])!.DeclaringType != typeof(Component));

    // A switch rather than a delegate per call: the step runs these for every component and must not allocate.
    static void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.Awake(); break;
                case Callback.OnEnable: c.OnEnable(); break;
                case Callback.Start: c.Start(); break;
                case Callback.OnDisable: c.OnDisable(); break;
                case Callback.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Report(c, which.ToString(), e);
        }
    }

    static void RunUpdate(Component c, float dt)
    {
        try
        {
            c.Update(dt);
        }
        catch (Exception e)
        {
            Report(c, "Update", e);
        }
    }

    /// <summary>A failing callback ends that step with an error line; the step goes on.</summary>
    internal static void Guard(Component c, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(c, what, e);
        }
    }

    internal static void Report(Component c, string what, Exception e) =>
        c.World.Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject.Name}': {e.GetType().Name}: {e.Message}");

    internal GameObject Instantiate(GameObject template, GameObject? parent)
    {
        BeginBuild();
        try
        {
            return copier.Copy(template, parent);
        }
        finally
        {
            EndBuild();
        }
    }
}
