using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rubout.Platform.Scene;

/// <summary>One configured field of a component or record: its name in content files and its field.</summary>
public sealed class SchemaField(string name, FieldInfo field)
{
    /// <summary>The field's name in files: a property's name in camel case ("sortingOrder"), or the field's own name without a leading underscore.</summary>
    public string Name { get; } = name;

    public FieldInfo Field { get; } = field;

    public Type FieldType => Field.FieldType;

    public override string ToString() => Name;
}

/// <summary>
/// What the fields of a component type (or of a plain record it holds) are, in one place for
/// every reader of them: copying a template, reading and writing level files, and finding the
/// assets a scene still refers to.
/// <para>Configured fields (<see cref="Fields"/>) are the instance fields declared below
/// <see cref="Component"/>, without [NonSerialized] or [NotCopied] ones, delegates, and
/// maps, sets or queues (state a component builds while it runs). A component's readonly
/// fields are its own construction, not configuration; a record's readonly fields are its data
/// and count. Auto-properties appear under their property's name.</para>
/// <para>Reference fields (<see cref="ReferenceFields"/>) are every instance field that can
/// hold an object, configured or not: an asset kept in a cache or a map still counts as used.</para>
/// </summary>
// [Serializable] and [NonSerialized] are read only as marks of what a record is; nothing here serializes.
#pragma warning disable SYSLIB0050
public sealed class ComponentSchema
{
    private static readonly ConditionalWeakTable<Type, ComponentSchema> Cache = new();
    private readonly Dictionary<string, SchemaField> _byName;

    private ComponentSchema(Type type)
    {
        Type = type;
        var isComponent = typeof(Component).IsAssignableFrom(type);
        var configured = new List<SchemaField>();
        var references = new List<FieldInfo>();
        _byName = new Dictionary<string, SchemaField>(StringComparer.Ordinal);
        for (var c = type; c is not null && c != typeof(Component) && c != typeof(object) && c != typeof(ValueType); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (CanHoldReference(f.FieldType)) references.Add(f);
                if (!IsConfigured(f, isComponent)) continue;
                var name = FileName(f);
                // A base class's field of the same name as a derived one is told apart by its class.
                if (_byName.ContainsKey(name)) name = c.Name + "." + name;
                var field = new SchemaField(name, f);
                configured.Add(field);
                _byName[name] = field;
            }
        }
        Fields = configured;
        ConfiguredFields = configured.Select(f => f.Field).ToArray();
        ReferenceFields = references.ToArray();
    }

    /// <summary>The schema of a type, made once per type.</summary>
    public static ComponentSchema Of(Type type) => Cache.GetValue(type, static t => new ComponentSchema(t));

    public Type Type { get; }

    /// <summary>The configured fields, the type's own first, then its base classes'.</summary>
    public IReadOnlyList<SchemaField> Fields { get; }

    public SchemaField? Find(string name) => _byName.GetValueOrDefault(name);

    internal FieldInfo[] ConfiguredFields { get; }

    internal FieldInfo[] ReferenceFields { get; }

    /// <summary>A [Serializable] class or struct of the game's own, copied and written whole by its fields.</summary>
    public static bool IsPlainRecord(Type type) =>
        (type.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    private static bool IsConfigured(FieldInfo f, bool isComponent)
    {
        if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || (f.IsInitOnly && isComponent) || IsRuntimeCollection(f.FieldType)) return false;
        return !f.IsDefined(typeof(NotCopiedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType);
    }

    // Maps, sets and queues hold what a component builds while it runs, never configured values.
    private static bool IsRuntimeCollection(Type type) =>
        type.IsGenericType && type.Namespace == "System.Collections.Generic" && type.GetGenericTypeDefinition() != typeof(List<>);

    private static bool CanHoldReference(Type t) =>
        !(t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t));

    private static string FileName(FieldInfo f)
    {
        var name = f.Name;
        if (name.StartsWith('<') && name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end)
        {
            var property = name[1..end];
            return char.ToLowerInvariant(property[0]) + property[1..];
        }
        return name.Length > 1 && name[0] == '_' ? name[1..] : name;
    }
}
#pragma warning restore SYSLIB0050
