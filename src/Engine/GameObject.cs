using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>
/// A scene object: a name, a tag, a place in the hierarchy, a local placement and a set of components.
/// Positions are 2D with a depth in z; y grows upward.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    Vector3 localScale = Vector3.One;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        World = World.Current ?? throw new InvalidOperationException("No engine world is running.");
        CreationIndex = World.NextCreationIndex();
        if (parent != null)
        {
            Parent = parent;
            parent.children.Add(this);
        }
        else World.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public World World { get; }
    public GameObject? Parent { get; private set; }
    public ListView<GameObject> Children => new(children);
    public ListView<Component> Components => new(components);
    public bool IsDestroyed { get; private set; }
    internal long CreationIndex { get; }
    internal bool SurvivesSceneLoads { get; set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Own active flag, as set by <see cref="SetActive"/>.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && ActiveSelf && (Parent?.ActiveInHierarchy ?? true);

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position; the parent's world scale applies to the local position.</summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Parent.Position + Parent.LossyScale * LocalPosition;
        set => LocalPosition = Parent == null ? value : Divide(value - Parent.Position, Parent.LossyScale);
    }

    /// <summary>World scale: the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        ActiveSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.ActivationChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.GameObject = this;
        components.Add(component);
        World.ComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var child in children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>The direct child with this name, or none.</summary>
    public GameObject? Find(string name)
    {
        foreach (var c in children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Follows a path of child names, one level per name ("Fill Area", "Fill").</summary>
    public GameObject? FindPath(params ReadOnlySpan<string> names)
    {
        GameObject? current = this;
        foreach (var name in names)
        {
            current = current.Find(name);
            if (current == null) return null;
        }
        return current;
    }

    public GameObject Child(int index) => children[index];

    /// <summary>Moves this object under <paramref name="parent"/> (or to the root), by default keeping its world placement.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        var worldPosition = Position;
        var worldScale = LossyScale;
        var wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this);
        else World.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else World.AddRoot(this);
        World.RenderLists.OrderChanged();
        if (keepWorldPlacement)
        {
            Position = worldPosition;
            LocalScale = parent == null ? worldScale : Divide(worldScale, parent.LossyScale);
        }
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.ActivationChanged(this, isActive);
    }

    /// <summary>Destroys the object and its children at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(GameObject target, float delay = 0f) => target.World.ScheduleDestroy(target, delay);

    /// <summary>
    /// Copies <paramref name="template"/> with its whole subtree and components under <paramref name="parent"/>.
    /// References that pointed into the template's subtree point into the copy's.
    /// </summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent) => template.World.Instantiate(template, parent);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (Parent != null) Parent.children.Remove(this);
        else World.RemoveRoot(this);
    }

    internal void SetActiveSelfForCopy(bool active) => ActiveSelf = active;

    static Vector3 Divide(Vector3 a, Vector3 b) => new(Safe(a.X, b.X), Safe(a.Y, b.Y), Safe(a.Z, b.Z));

    static float Safe(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => Name;
}
