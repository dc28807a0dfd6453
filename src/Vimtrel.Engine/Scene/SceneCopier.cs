using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;

namespace Vimtrel.Engine;

/// <summary>
/// Deep copies of a template subtree. Each behaviour copy is a fresh instance (its field initializers
/// run) that then takes the template's field values: references to objects, transforms and
/// behaviours inside the template's subtree point to their copies, arrays and lists are copied
/// (elements remapped the same way); delegates, <see cref="NonSerializedAttribute"/> fields and readonly
/// fields holding other objects (events, builders, caches) keep the fresh value; everything else is
/// shared (pictures, records, catalog entries).
/// </summary>
internal static class SceneCopier
{
    // Fields of a type never change; worlds on other threads share the cache.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new ConcurrentDictionary<Type, FieldInfo[]>();

    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour template, Behaviour copy)>();
        SceneObject root = CopyTree(template, null, map, pairs);
        foreach ((Behaviour source, Behaviour copy) in pairs)
        {
            CopyFields(source, copy, map);
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject template, SceneObject? parent, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        SceneObject copy = SceneObject.CreateDetached(template.world, template.name);
        copy.CopyStateFrom(template);
        copy.transform.CopyLocalPose(template.transform);
        copy.entityLink = null;
        map[template] = copy;
        map[template.transform] = copy.transform;
        if (parent is not null)
        {
            copy.transform.AttachTo(parent.transform);
        }

        for (int i = 0; i < template.behaviourCount; i++)
        {
            Behaviour source = template.GetBehaviourAt(i);
            if (source.isDestroyed)
            {
                continue;
            }

            var behaviourCopy = (Behaviour)Activator.CreateInstance(source.GetType(), nonPublic: true)!;
            behaviourCopy.CopyEnabledFrom(source);
            copy.AddCopiedBehaviour(behaviourCopy);
            map[source] = behaviourCopy;
            pairs.Add((source, behaviourCopy));
        }

        for (int i = 0; i < template.transform.childCount; i++)
        {
            CopyTree(template.transform.GetChild(i).sceneObject, copy, map, pairs);
        }

        return copy;
    }

    private static void CopyFields(Behaviour source, Behaviour copy, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in FieldsOf(source.GetType()))
        {
            object? value = field.GetValue(source);
            if (field.IsInitOnly && OwnedObject(value))
            {
                // A readonly field holding a plain object (an event, a builder, a cache) belongs to its
                // behaviour: the copy keeps the one its own initializer made instead of sharing this one.
                continue;
            }

            field.SetValue(copy, CopyValue(value, map));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(CopyElement(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    listCopy.Add(CopyElement(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static bool OwnedObject(object? value) =>
        value is not null and not string and not SceneObject and not Transform and not Behaviour and not Array
        && !value.GetType().IsValueType
        && !(value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>));

    private static object? CopyElement(object? item, Dictionary<object, object> map) =>
        item is SceneObject or Transform or Behaviour && map.TryGetValue(item, out object? mapped) ? mapped : item;

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (fieldsByType.TryGetValue(type, out FieldInfo[]? cached))
        {
            return cached;
        }

        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }

        return fieldsByType.GetOrAdd(type, fields.ToArray());
    }
}
