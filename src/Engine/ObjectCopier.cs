using System.Collections;
using System.Reflection;

namespace VorpoBalloon.Engine;

/// <summary>
/// Copies an object tree with its components. Component fields that refer to objects or components
/// inside the copied tree are redirected to their copies; lists are copied so the two trees share none.
/// </summary>
static class ObjectCopier
{
    public static GameObject Copy(GameObject template, GameObject? parent)
    {
        var objectMap = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copy = CopyTree(template, parent, objectMap);
        var pairs = new List<(Component source, Component copy)>();
        foreach (var (source, target) in objectMap)
            foreach (var c in source.Components)
            {
                var cloned = c.CopyFields();
                cloned.Awoken = false;
                cloned.Started = false;
                cloned.EnableNotified = false;
                componentMap[c] = cloned;
                pairs.Add((c, cloned));
            }
        foreach (var (_, cloned) in pairs) Redirect(cloned, objectMap, componentMap);
        // Attach in the template's order so creation order, and so Start order, follows it.
        foreach (var source in objectMap.Keys.OrderBy(o => o.CreationIndex))
            foreach (var c in source.Components)
                objectMap[source].Attach(componentMap[c]);
        return copy;
    }

    static GameObject CopyTree(GameObject source, GameObject? parent, Dictionary<GameObject, GameObject> map)
    {
        var copy = new GameObject(source.Name, parent)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalScale = source.LocalScale,
        };
        copy.SetActiveSelfForCopy(source.ActiveSelf);
        map[source] = copy;
        foreach (var child in source.Children)
            if (!child.IsDestroyed) CopyTree(child, copy, map);
        return copy;
    }

    static void Redirect(Component cloned, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        for (var type = cloned.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(cloned);
                if (value == null || field.IsInitOnly && value is not IList) continue;
                var mapped = Map(value, objects, components);
                if (!ReferenceEquals(mapped, value)) field.SetValue(cloned, mapped);
            }
    }

    static object Map(object value, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case GameObject o:
                return objects.TryGetValue(o, out var mappedObject) ? mappedObject : o;
            case Component c:
                return components.TryGetValue(c, out var mappedComponent) ? mappedComponent : c;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(item == null ? null : Map(item, objects, components));
                return copy;
            case Array array when array.Rank == 1:
                var copiedArray = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (var i = 0; i < copiedArray.Length; i++)
                        if (copiedArray.GetValue(i) is { } element) copiedArray.SetValue(Map(element, objects, components), i);
                return copiedArray;
            default:
                return value;
        }
    }
}
