/*
 * Duplicates an object tree within a scene in four steps: build the objects and clone their
 * components, redirect the clones' fields, attach the clones, then call their copy hooks. The
 * first step fills a map from each template object, transform and component to its counterpart,
 * and the later steps look references up there. The map and component list are not cleared, so
 * each copy operation takes a new instance.
 */
using System.Collections;
using System.Reflection;

namespace VelaCortex.Engine;

/// <summary>
/// Copies a template object tree. References that point into the template (objects, transforms, components,
/// listeners bound to its components) are pointed at the copy; lists and arrays are copied, not shared.
/// </summary>
internal sealed class ObjectCopier(Scene scene)
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> _components = [];

    public GameObject Copy(GameObject template, GameObject? parent)
    {
        var root = CopyTree(template, parent);
        // Waits for the whole tree, because a field may refer to a component or child cloned later
        // than its holder.
        foreach (var (_, copy) in _components)
        {
            RemapFields(copy);
        }

        // Attaching registers each clone with the scene and numbers it, so creation order follows
        // the template: a parent's components before its children's.
        foreach (var (source, copy) in _components)
        {
            ((GameObject)_map[source.GameObject]).AddComponent(copy);
        }

        // Runs last, so a hook finds every clone remapped and attached.
        foreach (var (_, copy) in _components)
        {
            copy.OnCopied();
        }

        return root;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent)
    {
        var copy = scene.CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        // Set after the object has its parent, so the template's local values are the ones that
        // stand.
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        copy.SetActive(source.ActiveSelf);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            var clone = (Component)MemberwiseCloneMethod.Invoke(component, null)!;
            // The clone still carries the template's owner and state; attaching would throw if the
            // owner stayed.
            clone.ResetForCopy();
            _map[component] = clone;
            _components.Add((component, clone));
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.GameObject, copy);
        }

        return copy;
    }

    private void RemapFields(Component copy)
    {
        // Climbs type by type because reflection on a derived type omits its bases' private
        // fields. It stops before Component, whose own fields are set by the reset and by
        // attaching.
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(copy);
                var remapped = Remap(value);
                if (!ReferenceEquals(value, remapped))
                {
                    field.SetValue(copy, remapped);
                }
            }
        }
    }

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Delegate listener:
                return RemapDelegate(listener);
            case EventList events:
                return events.CopyWith(RemapDelegate);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    // Recursion also handles nested arrays and lists, and elements that point into
                    // the template.
                    arrayCopy.SetValue(Remap(arrayCopy.GetValue(i)), i);
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item));
                }

                return listCopy;
            default:
                // Anything not in the map stays shared with the template, such as a material; a
                // component that needs its own copies it in OnCopied.
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
        }
    }

    private Delegate RemapDelegate(Delegate listener)
    {
        var parts = listener.GetInvocationList();
        // A combined delegate reports only its last listener's target, so each part is remapped
        // alone and joined again in order.
        if (parts.Length > 1)
        {
            return Delegate.Combine(Array.ConvertAll(parts, RemapDelegate))!;
        }

        if (listener.Target is not null && _map.TryGetValue(listener.Target, out var target))
        {
            return Delegate.CreateDelegate(listener.GetType(), target, listener.Method);
        }

        // Static listeners and those bound to something outside the map are kept unchanged.
        return listener;
    }
}
