using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rubout.Platform.Scene;

/// <summary>Marks a field that copying a template leaves at the new component's own initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>
/// Copies an object tree with its components' configured values. A field that refers to an
/// object or component inside the copied tree is pointed at its copy; one that refers outside
/// keeps its reference. Lists and arrays are copied element by element with the same rule;
/// plain [Serializable] records are copied deeply; delegates, [NonSerialized] and
/// [NotCopied] fields keep the new component's initial value; other objects (pictures, clips,
/// shared data) are shared. Readonly fields and maps or sets of a component keep the new
/// component's own value; a record's readonly fields are copied like the others (they are its data).
/// New components and records are made with their constructor without arguments (a record
/// without one starts blank), so what is not copied holds its initial value. Which fields
/// count is <see cref="ComponentSchema"/>'s to say.
/// </summary>
// [Serializable] and [NonSerialized] are read only as marks of what a record is; nothing here serializes.
#pragma warning disable SYSLIB0050
internal static class TemplateCopier
{
    public static GameObject Copy(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(template, null, map, pairs);
        var deep = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in pairs) CopyFields(from, to, map, deep);
        return root;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = GameObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var clone = (Component)RuntimeHelpers.GetUninitializedObject(component.GetType());
            RunConstructor(clone);
            copy.AttachRaw(clone);
            clone.Enabled = component.Enabled;
            map[component] = clone;
            pairs.Add((component, clone));
        }
        parent?.AddChildRaw(copy.Transform);
        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed) CopyTree(child.GameObject, copy.Transform, map, pairs);
        }
        return copy;
    }

    private static void RunConstructor(Component clone)
    {
        var ctor = clone.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{clone.GetType().Name} needs a constructor without arguments to be copied.");
        ctor.Invoke(clone, null);
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map, Dictionary<object, object> deep)
    {
        foreach (var field in ComponentSchema.Of(from.GetType()).ConfiguredFields)
            field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map, deep));
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map, Dictionary<object, object> deep)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component: return map.TryGetValue(value, out var inside) ? inside : value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (deep.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            deep[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), element, map, deep), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            deep[value] = list;
            var element = type.GetGenericArguments()[0];
            foreach (var item in (IList)value) list.Add(CopyValue(item, element, map, deep));
            return list;
        }
        if (ComponentSchema.IsPlainRecord(type))
        {
            var copy = NewRecord(type);
            deep[value] = copy;
            CopyFields(value, copy, map, deep);
            return copy;
        }
        return value;
    }

    internal static object NewRecord(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
}
#pragma warning restore SYSLIB0050
