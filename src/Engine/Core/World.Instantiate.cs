/*
 * Copies object trees in two passes and then activates the result. CopyTree first creates each
 * object and component and records source-to-copy pairs in a map keyed by reference; only then
 * does CopyWithMap fill in state, through CopyStateFrom and the reflected fields of CopyFields.
 * Remap uses the same map to redirect references into the copy and to keep shared or cyclic data
 * from being copied twice. Callbacks are suspended during both passes, so Awake sees finished
 * fields once RefreshActivation runs.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// Reflection over a type's fields is done once and kept for the process, shared by all worlds.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copyPlans = new();
    private static readonly MethodInfo s_memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Copies an object tree with its components. Public and <see cref="SerializeFieldAttribute"/> fields are
    /// copied; references into the copied tree point into the copy, other references (meshes, materials,
    /// other scene objects) are shared; lists, arrays and [Serializable] classes are copied. Other fields, and
    /// dictionaries, sets and queues, get their initial values. The copy's Awake and OnEnable run before this returns when it is active.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null) => Instantiate(original, parent, activate: true);

    /// <summary>Copies the tree of a component's object and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = CopyWithMap(original.gameObject, parent, out var map);
        RefreshActivation(copy);
        return (T)map[original];
    }

    /// <summary>
    /// With activate false the copy is returned without its Awake or OnEnable, and the caller has
    /// to run RefreshActivation when it is ready.
    /// </summary>
    internal GameObject Instantiate(GameObject original, Transform? parent, bool activate)
    {
        var copy = CopyWithMap(original, parent, out _);
        if (activate)
        {
            RefreshActivation(copy);
        }

        return copy;
    }

    private GameObject CopyWithMap(GameObject original, Transform? parent, out Dictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed)
        {
            throw new InvalidOperationException($"Cannot copy '{original.name}': it was destroyed.");
        }

        // Keys compare by identity, so two distinct objects that are Equals to each other still
        // get separate copies.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        GameObject copy;
        _suspendCallbacks++;
        try
        {
            copy = CopyTree(original, parent, map, pairs);
            // Fields wait until the whole tree exists: a parent's reference to its last child can
            // be remapped only once that child is in the map.
            foreach (var (source, target) in pairs)
            {
                target.CopyStateFrom(source);
                CopyFields(source, target, map);
            }
        }
        finally
        {
            _suspendCallbacks--;
        }

        return copy;
    }

    private GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var go = GameObject.CreateForCopy(this, source.name, source.transform, parent);
        go._activeSelf = source._activeSelf;
        go.layer = source.layer;
        go.tag = source.tag;
        map[source] = go;
        map[source.transform] = go.transform;
        // PlanFor stops at Transform, so a plain transform has no reflected fields and gets its
        // state from CopyStateFrom alone.
        pairs.Add((source.transform, go.transform));
        // Starts at 1 because the transform, already created and paired above, takes index 0.
        for (var i = 1; i < source._components.Count; i++)
        {
            var c = source._components[i];
            if (c._destroyed)
            {
                continue;
            }

            // The public parameterless constructor runs here, which gives fields outside the copy
            // plan their initial values. A component type without one makes the copy throw.
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            clone._gameObject = go;
            go._components.Add(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }

        foreach (var child in source.transform._children)
        {
            CopyTree(child.gameObject, go.transform, map, pairs);
        }

        return go;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in PlanFor(source.GetType()))
        {
            var value = field.GetValue(source);
            if (IsUncopiedCollection(value))
            {
                // Dictionaries, sets and queues are not copied; sharing them would tie two objects' state together.
                continue;
            }

            field.SetValue(target, Remap(value, map));
        }
    }

    /// <summary>
    /// Judges the runtime type, not the declared one. A Dictionary or HashSet value is skipped,
    /// while a List or an array goes on to Remap. Null counts as copyable, so a null in the source
    /// overwrites an initial value in the copy.
    /// </summary>
    private static bool IsUncopiedCollection(object? value)
    {
        if (value is null or string or Array)
        {
            return false;
        }

        var type = value.GetType();
        return value is IEnumerable
            && type.Namespace is { } ns && ns.StartsWith("System.Collections", StringComparison.Ordinal)
            && !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));
    }

    private static FieldInfo[] PlanFor(Type type) => s_copyPlans.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs one level at a time with DeclaredOnly, because GetFields on a derived type does
        // not return private fields of its bases, and those may carry SerializeField.
        for (var level = t; level is not null && level != typeof(Component) && level != typeof(Transform) && level != typeof(object); level = level.BaseType)
        {
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var copied = f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute));
                // The compiler-generated test drops the backing fields of auto-properties, even
                // when they are marked with SerializeField.
                if (!copied || f.IsDefined(typeof(NonSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return fields.ToArray();
    });

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject so:
                // A child inside the copied tree is found in the map and replaced by its copy; an
                // object outside it is not, and stays shared.
                return map.TryGetValue(so, out var mapped) ? mapped : so;
            // Delegate-typed fields never enter a plan, so this catches delegates held as list or
            // array elements or in fields of a wider type such as object.
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // Keeps aliasing intact: if two fields hold the same list, the first copies it and the
        // second receives that same copy.
        if (map.TryGetValue(value, out var done))
        {
            return done;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            // Entered before the elements are visited, so an element that leads back to this array
            // finds the copy instead of recursing without end. The list and class branches below
            // do the same.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(Remap(array.GetValue(i), map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            map[value] = list;
            foreach (var item in (IList)value)
            {
                list.Add(Remap(item, map));
            }

            return list;
        }

        // The attribute is looked for on the exact type, so a class that merely derives from a
        // marked one is shared, not cloned.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsArray)
        {
            // The shallow clone needs no constructor. CopyFields then replaces its planned fields
            // with remapped values, which makes nested lists and classes separate too.
            var clone = s_memberwiseClone.Invoke(value, null)!;
            map[value] = clone;
            CopyFields(value, clone, map);
            return clone;
        }

        // Meshes, materials and other assets are shared between copies.
        return value;
    }
}
