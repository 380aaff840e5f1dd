using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VorpoBalloon.Engine;

/// <summary>
/// Copies an object tree with its components. Component fields that refer to objects or components
/// inside the copied tree are redirected to their copies; lists are copied so the two trees share none.
/// A world keeps one copier and its maps from copy to copy, so a template copied many times over (a meter's
/// cells) leaves only the copies themselves behind.
/// </summary>
sealed class ObjectCopier
{
    // The fields of a component type that may refer into a copied tree: a fact of the type, the same in every world.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> redirectedFields = new();
    static readonly Comparison<GameObject> byCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    readonly Dictionary<GameObject, GameObject> objectMap = new();
    readonly Dictionary<Component, Component> componentMap = new();
    // The template's objects, depth first as copied, then in creation order for attaching.
    readonly List<GameObject> sources = new();
    readonly List<Component> clones = new();

    public GameObject Copy(GameObject template, GameObject? parent)
    {
        try
        {
            var copy = CopyTree(template, parent);
            foreach (var source in sources)
                foreach (var c in source.Components)
                {
                    var cloned = c.CopyFields();
                    cloned.Awoken = false;
                    cloned.Started = false;
                    cloned.EnableNotified = false;
                    componentMap[c] = cloned;
                    clones.Add(cloned);
                }
            foreach (var cloned in clones) Redirect(cloned);
            // Attach in the template's order so creation order, and so Start order, follows it.
            sources.Sort(byCreation);
            foreach (var source in sources)
                foreach (var c in source.Components)
                    objectMap[source].Attach(componentMap[c]);
            return copy;
        }
        finally
        {
            objectMap.Clear();
            componentMap.Clear();
            sources.Clear();
            clones.Clear();
        }
    }

    GameObject CopyTree(GameObject source, GameObject? parent)
    {
        var copy = new GameObject(source.Name, parent)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
        };
        copy.SetActiveSelfForCopy(source.ActiveSelf);
        objectMap[source] = copy;
        sources.Add(source);
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyTree(child, copy);
        return copy;
    }

    void Redirect(Component cloned)
    {
        foreach (var field in RedirectedFields(cloned.GetType()))
        {
            var value = field.GetValue(cloned);
            if (value == null || field.IsInitOnly && value is not IList) continue;
            var mapped = Map(value);
            if (!ReferenceEquals(mapped, value)) field.SetValue(cloned, mapped);
        }
    }

    // Values, texts and delegates are never redirected, so only the other fields are read: reading a value
    // field would box it.
    static FieldInfo[] RedirectedFields(Type componentType) => redirectedFields.GetOrAdd(componentType, static componentType =>
    {
        var fields = new List<FieldInfo>();
        for (var type = componentType; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                    fields.Add(field);
        return fields.ToArray();
    });

    object Map(object value)
    {
        switch (value)
        {
            case GameObject o:
                return objectMap.TryGetValue(o, out var mappedObject) ? mappedObject : o;
            case Component c:
                return componentMap.TryGetValue(c, out var mappedComponent) ? mappedComponent : c;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                for (var i = 0; i < list.Count; i++) copy.Add(list[i] is { } item ? Map(item) : null);
                return copy;
            case Array array when array.Rank == 1:
                var copiedArray = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copiedArray.Length; i++)
                        if (copiedArray.GetValue(i) is { } element) copiedArray.SetValue(Map(element), i);
                return copiedArray;
            default:
                return value;
        }
    }
}
