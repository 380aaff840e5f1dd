namespace VorpoBalloon.Engine;

/// <summary>
/// Scenes by name. A scene is built by code: its builder creates the objects and sets their values,
/// and only then do the new components get Awake. A load takes effect at the start of the next frame,
/// so no object of the old scene runs half a frame beside the new one.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action> builders = new();
    string? pending;

    internal SceneManager(World world) => this.world = world;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and its components have had Awake.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' does not exist.");
            return;
        }
        pending = name;
    }

    /// <summary>Replaces the current scene at once (used at start-up, before the first frame).</summary>
    public void LoadSceneNow(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' does not exist.");
            return;
        }
        pending = name;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        world.UnloadSceneObjects();
        ActiveSceneName = name;
        world.BeginBuild();
        try
        {
            builders[name]();
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e}");
        }
        finally
        {
            world.EndBuild();
        }
        foreach (var listener in Loaded?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<string>)listener)(name);
            }
            catch (Exception e)
            {
                Log.Error($"A listener of scene '{name}' being loaded failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
