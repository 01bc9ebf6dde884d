using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace CalmToybox.Platform.Core;

/// <summary>
/// Makes a spawned copy self-contained: every reference from a copied component into the template (to an
/// object, a component, a list or array of them, or a bound operation) is pointed at the matching part of
/// the copy, and arrays and lists of plain values get their own storage. References out of the template
/// (scene objects, assets) stay as they are.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly FieldInfo s_objectField = typeof(Component).GetField("<Object>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// False when no component of the template or its children has a field the remap could change: then its copy
    /// needs no map from template parts to copied ones (most templates: bodies, colliders, pictures, plain values).
    /// </summary>
    public static bool NeedsMap(SceneObject template)
    {
        var components = template.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (FieldsOf(components[i].GetType()).Length != 0)
            {
                return true;
            }
        }

        var children = template.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (NeedsMap(children[i]))
            {
                return true;
            }
        }

        return false;
    }

    public static void Remap(Dictionary<object, object> map)
    {
        // Mapping reads the map and never adds to it, so it is walked as it is.
        foreach (var (original, copy) in map)
        {
            if (original is Component && copy is Component component)
            {
                RemapFields(component, map, ownCollections: true);
            }
        }
    }

    private static void RemapFields(object target, Dictionary<object, object> map, bool ownCollections)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            var value = field.GetValue(target);
            if (value is null)
            {
                continue;
            }

            var mapped = MapValue(value, field.FieldType, map, ownCollections);
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(target, mapped);
            }
        }
    }

    private static object MapValue(object value, Type declared, Dictionary<object, object> map, bool ownCollections)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return MapDelegate(d, map);
            case Array array when array.GetType().GetElementType() is { } element:
                {
                    var copy = (Array)array.Clone();
                    if (IsRemappable(element))
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            if (copy.GetValue(i) is { } item)
                            {
                                copy.SetValue(MapValue(item, element, map, ownCollections), i);
                            }
                        }
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var element = value.GetType().GetGenericArguments()[0];
                    if (!IsRemappable(element) && !element.IsValueType)
                    {
                        return value;
                    }

                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(item is null ? null : MapValue(item, element, map, ownCollections));
                    }

                    return copy;
                }

            // Sets, maps, queues and stacks on a component are its own working state: each copy gets its own.
            case IDictionary dictionary when ownCollections && IsGeneric(value.GetType(), typeof(Dictionary<,>)):
                {
                    var type = value.GetType();
                    var args = type.GetGenericArguments();
                    var comparer = type.GetProperty("Comparer")!.GetValue(value);
                    var make = type.GetConstructor([typeof(IDictionary<,>).MakeGenericType(args), typeof(IEqualityComparer<>).MakeGenericType(args[0])])!;
                    var copy = (IDictionary)make.Invoke([value, comparer])!;
                    if (IsRemappable(args[1]))
                    {
                        foreach (var key in dictionary.Keys.Cast<object>().ToArray())
                        {
                            if (copy[key] is { } item)
                            {
                                copy[key] = MapValue(item, args[1], map, ownCollections);
                            }
                        }
                    }

                    return copy;
                }

            case IEnumerable when ownCollections && IsGeneric(value.GetType(), typeof(HashSet<>)):
                {
                    var type = value.GetType();
                    var comparer = type.GetProperty("Comparer")!.GetValue(value);
                    var element = type.GetGenericArguments()[0];
                    var make = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(element), typeof(IEqualityComparer<>).MakeGenericType(element)])!;
                    return make.Invoke([value, comparer])!;
                }

            case IEnumerable queue when ownCollections && IsGeneric(value.GetType(), typeof(Queue<>)):
                return Activator.CreateInstance(value.GetType(), queue)!;

            case IEnumerable stack when ownCollections && IsGeneric(value.GetType(), typeof(Stack<>)):
                {
                    // A stack enumerates from the top and fills from the bottom: feed it back bottom first.
                    var items = stack.Cast<object?>().Reverse().ToArray();
                    var element = value.GetType().GetGenericArguments()[0];
                    var bottomFirst = Array.CreateInstance(element, items.Length);
                    for (var i = 0; i < items.Length; i++)
                    {
                        bottomFirst.SetValue(items[i], i);
                    }

                    return Activator.CreateInstance(value.GetType(), bottomFirst)!;
                }

            default:
                return value;
        }
    }

    private static Delegate MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var mapped = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var target = part.Target;
            object? newTarget = target;
            if (target is not null && map.TryGetValue(target, out var t))
            {
                newTarget = t;
            }
            else if (target is not null && target.GetType().IsDefined(typeof(CompilerGeneratedAttribute), false))
            {
                // A lambda's captured variables: copy the closure so it captures the copy's parts.
                var closure = RuntimeHelpers.GetUninitializedObject(target.GetType());
                foreach (var f in FieldsOf(target.GetType()))
                {
                    f.SetValue(closure, f.GetValue(target));
                }

                // Captured variables are shared with whoever made the lambda: only scene references move to the copy.
                RemapFields(closure, map, ownCollections: false);
                newTarget = closure;
            }

            if (!ReferenceEquals(newTarget, target))
            {
                mapped[i] = Delegate.CreateDelegate(part.GetType(), newTarget, part.Method);
                changed = true;
            }
            else
            {
                mapped[i] = part;
            }
        }

        return changed ? Delegate.Combine(mapped)! : d;
    }

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    // Collections a component keeps for itself (read-only fields too): each copy gets its own.
    private static bool IsOwnedCollection(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d
        && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>));

    private static bool IsRemappable(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object);

    // False when no value a field of this declared type can hold is ever changed by the remap: not an object or
    // component, no operation, no array or collection of the kinds copied. Skipping such fields (pictures,
    // sounds, engine handles) is most of what a copy of a typical template reads.
    private static bool MayNeedMapping(Type declared)
    {
        if (declared == typeof(object) || declared.IsInterface || declared.IsArray || declared == typeof(Array)
            || typeof(Delegate).IsAssignableFrom(declared) || declared == typeof(SceneObject)
            || typeof(Component).IsAssignableFrom(declared) || declared.IsAssignableFrom(typeof(Component)))
        {
            return true;
        }

        // A list of plain objects is shared as it is; other kept collections are each copy's own.
        if (IsGeneric(declared, typeof(List<>)))
        {
            var element = declared.GetGenericArguments()[0];
            return IsRemappable(element) || element.IsValueType;
        }

        return IsOwnedCollection(declared);
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var ty = t; ty is not null && ty != typeof(object); ty = ty.BaseType)
        {
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f == s_objectField || f.IsInitOnly && !IsRemappable(f.FieldType) && !f.FieldType.IsArray && !IsOwnedCollection(f.FieldType))
                {
                    continue;
                }

                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string))
                {
                    continue;
                }

                if (f.FieldType.IsValueType || !MayNeedMapping(f.FieldType))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields.ToArray();
    });
}
