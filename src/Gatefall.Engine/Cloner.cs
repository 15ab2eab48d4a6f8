using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gatefall.Engine;

/// <summary>
/// Copies a scene-object tree with every component field. References to objects, nodes and
/// components inside the copied tree point at their copies; references outside it are kept;
/// arrays and lists are copied element by element with the same rule; fields marked
/// <see cref="TransientAttribute"/> keep the value a new instance starts with. Any other class
/// (materials, meshes, clips) is a shared asset and is kept by reference.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> NeedsDeepCopyCache = new();

    public static SceneObject Clone(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(source, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Node.LocalPosition = source.Node.LocalPosition;
        copy.Node.LocalRotation = source.Node.LocalRotation;
        copy.Node.LocalScale = source.Node.LocalScale;
        map[source] = copy;
        map[source.Node] = copy.Node;
        foreach (var c in source.Components)
        {
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"{c.GetType().Name} cannot be created for a clone."));
            cc.SetEnabledSilently(c.Enabled);
            copy.AddComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in source.Node.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map, pairs);
            copy.Node.AttachChildSilently(childCopy.Node);
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Node or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            case Array array:
                {
                    var elementType = array.GetType().GetElementType()!;
                    if (!NeedsDeepCopy(elementType))
                    {
                        return array.Clone();
                    }

                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            if (!NeedsDeepCopy(type))
            {
                return value;
            }

            // A boxed struct holding references: copy it, then remap its fields in the box.
            var boxed = CopyBoxed(value);
            CopyFields(value, boxed, map);
            return boxed;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        return value;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CopyBoxed(object boxedStruct) => MemberwiseCloneMethod.Invoke(boxedStruct, null)!;

    private static bool NeedsDeepCopy(Type type) => NeedsDeepCopyCache.GetOrAdd(type, static t =>
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string))
        {
            return false;
        }

        if (!t.IsValueType)
        {
            return true;
        }

        foreach (var f in FieldsOf(t))
        {
            if (!f.FieldType.IsValueType || NeedsDeepCopyNested(f.FieldType))
            {
                return true;
            }
        }

        return false;
    });

    private static bool NeedsDeepCopyNested(Type t) => t != typeof(string) && !t.IsPrimitive && !t.IsEnum && NeedsDeepCopy(t);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object) && current != typeof(ValueType); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<TransientAttribute>() is null)
                {
                    result.Add(f);
                }
            }
        }

        return [.. result];
    });
}
