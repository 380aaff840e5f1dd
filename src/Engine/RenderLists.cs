namespace VorpoBalloon.Engine;

/// <summary>
/// What a host draws, kept by the world one list per kind: the renderers in drawing order (sorting order, then
/// the world's object order, depth first from the roots), the canvases likewise, and the cameras in object order.
/// The order is worked out again only after something changed it (a component of these kinds added, an object
/// moved or destroyed, a sorting order set), so a frame walks no tree and makes no garbage. Inactive and disabled
/// ones stay listed; the host skips them.
/// </summary>
public sealed class RenderLists
{
    readonly World world;
    readonly List<Renderer> renderers = new();
    readonly List<Canvas> canvases = new();
    readonly List<Camera> cameras = new();
    bool stale;
    int objectOrder;

    internal RenderLists(World world) => this.world = world;

    public ListView<Renderer> Renderers
    {
        get
        {
            Refresh();
            return new(renderers);
        }
    }

    public ListView<Canvas> Canvases
    {
        get
        {
            Refresh();
            return new(canvases);
        }
    }

    /// <summary>The first active, enabled camera in the world's object order.</summary>
    public Camera? MainCamera
    {
        get
        {
            Refresh();
            foreach (var camera in cameras)
                if (camera.Enabled && camera.GameObject.ActiveInHierarchy) return camera;
            return null;
        }
    }

    internal void ComponentAdded(Component c)
    {
        if (c is Layered or Camera) stale = true;
    }

    /// <summary>An object moved in the hierarchy or left it, or a sorting order changed.</summary>
    internal void OrderChanged() => stale = true;

    void Refresh()
    {
        if (!stale) return;
        stale = false;
        renderers.Clear();
        canvases.Clear();
        cameras.Clear();
        objectOrder = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        renderers.Sort(Layered.Compare);
        canvases.Sort(Layered.Compare);
    }

    void Collect(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Renderer renderer:
                    renderer.ObjectOrder = objectOrder++;
                    renderers.Add(renderer);
                    break;
                case Canvas canvas:
                    canvas.ObjectOrder = objectOrder++;
                    canvases.Add(canvas);
                    break;
                case Camera camera:
                    cameras.Add(camera);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
