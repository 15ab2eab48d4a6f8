using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Gatefall.Engine;

/// <summary>
/// Copies a scene-object tree with every component field. References to objects, nodes and
/// components inside the copied tree point at their copies; references outside it are kept;
/// arrays and lists are copied element by element with the same rule; fields marked
/// <see cref="TransientAttribute"/> keep the value a new instance starts with. Any other class
/// (materials, meshes, clips) is a shared asset and is kept by reference.
/// Each type gets its copying compiled once (a multiply gate may copy thousands of units in one
/// pass): plain fields are assigned directly, everything else goes through the same rule as before.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> NeedsDeepCopyCache = new();
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> FieldCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> BoxedCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<Array, Dictionary<object, object>, Array>> ArrayCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Dictionary<object, object>, object>> ListCopiers = new();

    private static readonly MethodInfo CopyValueMethod =
        typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly MethodInfo CopyStructMethod =
        typeof(Cloner).GetMethod(nameof(CopyStruct), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static readonly MethodInfo SetValueMethod =
        typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    // The map and pair list of the copy under way on this thread, kept for the next one (a burst
    // of copies would otherwise make and drop them thousands of times). A copy started while one
    // is under way (a component's constructor cloning) gets its own; either way nothing in them
    // outlives the copy.
    [ThreadStatic]
    private static Scratch? spare;

    public static SceneObject Clone(SceneObject source)
    {
        var scratch = spare ?? new Scratch();
        spare = null;
        try
        {
            var root = CopyTree(source, scratch.Map, scratch.Pairs);
            foreach (var (from, to) in scratch.Pairs)
            {
                FieldCopiers.GetOrAdd(from.GetType(), CompileFieldCopier)(from, to, scratch.Map);
            }

            return root;
        }
        finally
        {
            // A huge tree's scratch is let go rather than cleared at its full size on every copy.
            if (scratch.Map.Count <= 4096)
            {
                scratch.Map.Clear();
                scratch.Pairs.Clear();
                spare = scratch;
            }
        }
    }

    private sealed class Scratch
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component From, Component To)> Pairs = [];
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
            var cc = Factories.GetOrAdd(c.GetType(), CompileFactory)();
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

    /// <summary>Field by field through reflection: boxed structs whose fields cannot be written by compiled code.</summary>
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
            case Array array when array.GetType().IsSZArray:
                return ArrayCopiers.GetOrAdd(array.GetType(), CompileArrayCopier)(array, map);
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

            // A boxed struct holding references: a copy with its fields remapped, in a new box.
            return BoxedCopiers.GetOrAdd(type, CompileBoxedCopier)(value, map);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ListCopiers.GetOrAdd(type, CompileListCopier)(value, map);
        }

        return value;
    }

    /// <summary>A copy of a one-dimensional array: plain elements copied whole, the others each under the rules.</summary>
    private static Func<Array, Dictionary<object, object>, Array> CompileArrayCopier(Type arrayType)
    {
        var element = arrayType.GetElementType()!;
        if (!NeedsDeepCopy(element))
        {
            return static (array, _) => (Array)array.Clone();
        }

        var byStruct = element.IsValueType && Nullable.GetUnderlyingType(element) is null;
        var method = typeof(Cloner).GetMethod(byStruct ? nameof(CopyStructArray) : nameof(CopyEachArray), BindingFlags.Static | BindingFlags.NonPublic)!;
        return method.MakeGenericMethod(element).CreateDelegate<Func<Array, Dictionary<object, object>, Array>>();
    }

    private static Array CopyEachArray<T>(Array array, Dictionary<object, object> map)
    {
        var source = (T[])array;
        var copy = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            copy[i] = (T)CopyValue(source[i], map)!;
        }

        return copy;
    }

    private static Array CopyStructArray<T>(Array array, Dictionary<object, object> map)
        where T : struct
    {
        var source = (T[])array;
        var copy = new T[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            copy[i] = CopyStruct(source[i], map);
        }

        return copy;
    }

    /// <summary>A copy of a list with the same element rules as an array (a list of its own, sized to fit).</summary>
    private static Func<object, Dictionary<object, object>, object> CompileListCopier(Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        var name = element.IsValueType && Nullable.GetUnderlyingType(element) is null
            ? NeedsDeepCopy(element) ? nameof(CopyStructList) : nameof(CopyPlainList)
            : nameof(CopyEachList);
        var method = typeof(Cloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
        return method.MakeGenericMethod(element).CreateDelegate<Func<object, Dictionary<object, object>, object>>();
    }

    private static object CopyPlainList<T>(object list, Dictionary<object, object> map)
    {
        var source = (List<T>)list;
        var copy = new List<T>(source.Count);
        copy.AddRange(source);
        return copy;
    }

    private static object CopyStructList<T>(object list, Dictionary<object, object> map)
        where T : struct
    {
        var source = (List<T>)list;
        var copy = new List<T>(source.Count);
        foreach (var item in source)
        {
            copy.Add(CopyStruct(item, map));
        }

        return copy;
    }

    private static object CopyEachList<T>(object list, Dictionary<object, object> map)
    {
        var source = (List<T>)list;
        var copy = new List<T>(source.Count);
        foreach (var item in source)
        {
            copy.Add((T)CopyValue(item, map)!);
        }

        return copy;
    }

    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CopyBoxed(object boxedStruct) => MemberwiseCloneMethod.Invoke(boxedStruct, null)!;

    /// <summary>A struct holding references, copied with every field that needs it remapped (the rest as it was, transient fields included).</summary>
    private static T CopyStruct<T>(T value, Dictionary<object, object> map)
        where T : struct => StructCopier<T>.Copy(value, map);

    private static class StructCopier<T>
        where T : struct
    {
        public static readonly Func<T, Dictionary<object, object>, T> Copy = Compile();

        private static Func<T, Dictionary<object, object>, T> Compile()
        {
            var value = Expression.Parameter(typeof(T), "value");
            var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
            var fields = FieldsOf(typeof(T)).Where(f => !IsPlain(f.FieldType)).ToList();
            if (fields.Any(f => f.IsInitOnly))
            {
                return static (v, m) =>
                {
                    object boxed = v;
                    var copy = CopyBoxed(boxed);
                    CopyFields(boxed, copy, m);
                    return (T)copy;
                };
            }

            var copy = Expression.Variable(typeof(T), "copy");
            var body = new List<Expression> { Expression.Assign(copy, value) };
            foreach (var f in fields)
            {
                body.Add(Expression.Assign(Expression.Field(copy, f), CopiedValue(Expression.Field(value, f), map)));
            }

            body.Add(copy);
            return Expression.Lambda<Func<T, Dictionary<object, object>, T>>(Expression.Block([copy], body), value, map).Compile();
        }
    }

    private static Func<Component> CompileFactory(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor is null || type.IsAbstract)
        {
            return () => (Component)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"{type.Name} cannot be created for a clone."));
        }

        return Expression.Lambda<Func<Component>>(Expression.New(constructor)).Compile();
    }

    /// <summary>
    /// Copies every non-transient field of one component type onto a fresh instance: plain values
    /// straight across, structs holding references through their own compiled copy, everything
    /// else through <see cref="CopyValue"/> (which looks at the value's actual type, as before).
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> CompileFieldCopier(Type type)
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var source = Expression.Variable(type, "source");
        var target = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, type)),
            Expression.Assign(target, Expression.Convert(to, type)),
        };
        foreach (var f in FieldsOf(type))
        {
            var value = IsPlain(f.FieldType) ? Expression.Field(source, f) : CopiedValue(Expression.Field(source, f), map);
            body.Add(f.IsInitOnly
                ? Expression.Call(Expression.Constant(f), SetValueMethod, Expression.Convert(target, typeof(object)), Expression.Convert(value, typeof(object)))
                : Expression.Assign(Expression.Field(target, f), value));
        }

        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block([source, target], body), from, to, map).Compile();
    }

    private static Func<object, Dictionary<object, object>, object> CompileBoxedCopier(Type type)
    {
        var value = Expression.Parameter(typeof(object), "value");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var copy = Expression.Call(CopyStructMethod.MakeGenericMethod(type), Expression.Unbox(value, type), map);
        return Expression.Lambda<Func<object, Dictionary<object, object>, object>>(Expression.Convert(copy, typeof(object)), value, map).Compile();
    }

    /// <summary>The copy of a field's value under the cloning rules.</summary>
    private static Expression CopiedValue(Expression value, ParameterExpression map)
    {
        var type = value.Type;
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
        {
            return Expression.Call(CopyStructMethod.MakeGenericMethod(type), value, map);
        }

        return Expression.Convert(Expression.Call(CopyValueMethod, Expression.Convert(value, typeof(object)), map), type);
    }

    /// <summary>Values copied by plain assignment: numbers, enums, strings and structs without references.</summary>
    private static bool IsPlain(Type type) => type == typeof(string) || (type.IsValueType && !NeedsDeepCopy(type));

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
