using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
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
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new ConcurrentDictionary<Type, FieldInfo[]>();

    // Per behaviour type, made once: a constructor call and a field copy without reflection or boxing (a
    // list of thousands of rows is copied from one template).
    private static readonly ConcurrentDictionary<Type, Func<Behaviour>> Makers = new ConcurrentDictionary<Type, Func<Behaviour>>();
    private static readonly ConcurrentDictionary<Type, Action<Behaviour, Behaviour, Dictionary<object, object>>> Copiers =
        new ConcurrentDictionary<Type, Action<Behaviour, Behaviour, Dictionary<object, object>>>();

    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour template, Behaviour copy)>(32);
        var root = CopyTree(template, null, map, pairs);
        foreach ((var source, var copy) in pairs)
        {
            CopyFields(source, copy, map);
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject template, SceneObject? parent, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var copy = SceneObject.CreateDetached(template.world, template.name);
        copy.CopyStateFrom(template);
        copy.transform.CopyLocalPose(template.transform);
        copy.entityLink = null;
        map[template] = copy;
        map[template.transform] = copy.transform;
        if (parent is not null)
        {
            copy.transform.AttachTo(parent.transform);
        }

        for (var i = 0; i < template.behaviourCount; i++)
        {
            var source = template.GetBehaviourAt(i);
            if (source.isDestroyed)
            {
                continue;
            }

            var behaviourCopy = MakerOf(source.GetType())();
            behaviourCopy.CopyEnabledFrom(source);
            copy.AddCopiedBehaviour(behaviourCopy);
            map[source] = behaviourCopy;
            pairs.Add((source, behaviourCopy));
        }

        for (var i = 0; i < template.transform.childCount; i++)
        {
            CopyTree(template.transform.GetChild(i).sceneObject, copy, map, pairs);
        }

        return copy;
    }

    private static void CopyFields(Behaviour source, Behaviour copy, Dictionary<object, object> map) =>
        CopierOf(source.GetType())(source, copy, map);

    private static void CopyReadonlyField(FieldInfo field, Behaviour source, Behaviour copy, Dictionary<object, object> map)
    {
        var value = field.GetValue(source);
        if (OwnedObject(value))
        {
            // A readonly field holding a plain object (an event, a builder, a cache) belongs to its
            // behaviour: the copy keeps the one its own initializer made instead of sharing this one.
            return;
        }

        field.SetValue(copy, CopyValue(value, map));
    }

    private static Func<Behaviour> MakerOf(Type type) => Makers.GetOrAdd(type, static t =>
    {
        var constructor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return constructor is null
            ? () => (Behaviour)Activator.CreateInstance(t, nonPublic: true)!
            : Expression.Lambda<Func<Behaviour>>(Expression.Convert(Expression.New(constructor), typeof(Behaviour))).Compile();
    });

    /// <summary>
    /// The field copy of <paramref name="type"/> as one compiled step: value types and fields that can only
    /// hold shared objects are assigned directly; fields that may hold an object of the template, an array
    /// or a list go through <see cref="CopyValue"/>; readonly fields take the reflective path above.
    /// </summary>
    private static Action<Behaviour, Behaviour, Dictionary<object, object>> CopierOf(Type type) => Copiers.GetOrAdd(type, MakeCopier);

    private static Action<Behaviour, Behaviour, Dictionary<object, object>> MakeCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Behaviour), "source");
        var copy = Expression.Parameter(typeof(Behaviour), "copy");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typedSource = Expression.Variable(type, "from");
        var typedCopy = Expression.Variable(type, "to");
        var steps = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedCopy, Expression.Convert(copy, type)),
        };
        var copyValue = typeof(SceneCopier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
        var copyReadonly = typeof(SceneCopier).GetMethod(nameof(CopyReadonlyField), BindingFlags.Static | BindingFlags.NonPublic)!;
        foreach (var field in FieldsOf(type))
        {
            if (field.IsInitOnly)
            {
                steps.Add(Expression.Call(copyReadonly, Expression.Constant(field), source, copy, map));
                continue;
            }

            Expression value = Expression.Field(typedSource, field);
            if (!field.FieldType.IsValueType && MayHoldTemplateParts(field.FieldType))
            {
                value = Expression.Convert(Expression.Call(copyValue, Expression.Convert(value, typeof(object)), map), field.FieldType);
            }

            steps.Add(Expression.Assign(Expression.Field(typedCopy, field), value));
        }

        return Expression.Lambda<Action<Behaviour, Behaviour, Dictionary<object, object>>>(
            Expression.Block([typedSource, typedCopy], steps), source, copy, map).Compile();
    }

    // Only a sealed type other than these kinds is sure to hold nothing CopyValue would change.
    private static bool MayHoldTemplateParts(Type type) =>
        !type.IsSealed || type.IsArray || typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)
        || typeof(Behaviour).IsAssignableFrom(type) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Behaviour:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(CopyElement(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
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
        item is SceneObject or Transform or Behaviour && map.TryGetValue(item, out var mapped) ? mapped : item;

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldsByType.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!typeof(Delegate).IsAssignableFrom(field.FieldType) && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    fields.Add(field);
                }
            }
        }

        return FieldsByType.GetOrAdd(type, fields.ToArray());
    }
}
