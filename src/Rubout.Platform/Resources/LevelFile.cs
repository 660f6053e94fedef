/*
 * Reads level file text into a template tree, and can also walk the same text without building
 * anything. Read parses the JSON and runs a Reader in two phases: ReadObject builds objects and
 * components recursively, collecting ids and queuing field values, then ResolveFields converts and
 * sets those values through Convert. Two phases are needed because a field may refer to an object
 * that appears later in the file. VisitFields is the lenient counterpart that skips what it does
 * not understand. The static Ids table outlives a read and lets the Writer keep the ids.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

/// <summary>
/// Level files (content/Level/Level_N.json, loaded as <c>GameObject</c> templates by the path
/// "Level/Level_N"): a tree of objects, each with its transform, its components by type and
/// their configured fields by name (the fields <see cref="ComponentSchema"/> names), references
/// to objects and components of the same file by id, and assets by content path. The format is
/// described in content/README.md. Reading checks everything: a broken file gives a
/// <see cref="ContentFileException"/> naming the file and the place in it.
/// </summary>
public static partial class LevelFile
{
    // The ids a read tree came with, so writing it again keeps them.
    private static readonly ConditionalWeakTable<GameObject, string> Ids = new();

    /// <summary>
    /// Comments in a file are accepted but do not reach the tree, so writing a level back drops
    /// them.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads a file's text into a template tree (outside the scene, no moments run).
    /// <paramref name="file"/> names the file in messages ("Level/Level_6.json"); assets are loaded
    /// through <paramref name="store"/>. The root is named after the file unless it has a name.
    /// </summary>
    public static GameObject Read(string file, string json, ResourceStore? store)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException e)
        {
            var text = e.Message;
            var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) text = text[..cut];
            throw new ContentFileException(file, "", $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {text}", e);
        }
        // The queued field values are JsonElements that point into this document, so ResolveFields
        // must run before it is disposed.
        using (document)
        {
            var reader = new Reader(file, store);
            var root = reader.ReadObject(document.RootElement, "", null);
            // An id alone does not count as a name for the root: "Level/Level_6.json" gives
            // "Level_6" even if the root has an id.
            if (!reader.Named) root.Name = Path.GetFileNameWithoutExtension(file);
            reader.ResolveFields();
            return root;
        }
    }

    /// <summary>
    /// Walks a level file's components without making anything, calling <paramref name="visit"/>
    /// with each component type, the field a key names and the key's value. Makes no object and
    /// reports nothing (a broken file is reported by <see cref="Read"/>), so it may run on any
    /// thread: it lets the assets a level will load be read ahead.
    /// </summary>
    public static void VisitFields(string json, Action<Type, SchemaField, JsonElement> visit)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(json, DocumentOptions); }
        catch (JsonException) { return; }
        // The elements handed to the callback die with the document when this method returns; a
        // callback that wants to keep one must clone it.
        using (document) VisitObject(document.RootElement, visit, 0);
    }

    private static void VisitObject(JsonElement e, Action<Type, SchemaField, JsonElement> visit, int depth)
    {
        // A wrong shape is passed over quietly here and below, and the walk goes on with the next
        // sibling. The depth limit bounds the recursion.
        if (e.ValueKind != JsonValueKind.Object || depth > 64) return;
        if (e.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var name) || name.ValueKind != JsonValueKind.String) continue;
                if (!ComponentTypes.TryFind(name.GetString()!, out var type, out _)) continue;
                var schema = ComponentSchema.Of(type);
                // Values are passed on as they stand in the file, with no check that they suit the
                // field, so the callback has to test their kind itself.
                foreach (var p in c.EnumerateObject())
                    if (p.Name is not ("type" or "enabled") && schema.Find(p.Name) is { } field) visit(type, field, p.Value);
            }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) VisitObject(child, visit, depth + 1);
    }

    /// <summary>The id an object was read with, or none.</summary>
    public static string? IdOf(GameObject obj) => Ids.TryGetValue(obj, out var id) ? id : null;

    private sealed class Reader(string file, ResourceStore? store)
    {
        /// <summary>
        /// Ids are compared by exact case. The location is kept to tell where an id was first used
        /// when it turns up again.
        /// </summary>
        private readonly Dictionary<string, (GameObject Object, string Location)> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Field values waiting for ResolveFields, in file order, each with its place for error
        /// messages.
        /// </summary>
        private readonly List<(object Target, SchemaField Field, JsonElement Value, string Location)> _pending = [];

        /// <summary>
        /// Tells whether the root had a "name" key; set when ReadObject handles the object without
        /// a parent.
        /// </summary>
        public bool Named { get; private set; }

        private ContentFileException Error(string location, string problem) => new(file, location, problem);

        /// <summary>
        /// Gathers the keys first and applies name, parent, components and children after the loop,
        /// so the order of keys in the file does not matter. The location is the path from the
        /// root, empty for the root itself.
        /// </summary>
        public GameObject ReadObject(JsonElement e, string location, Transform? parent)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(location, "expected an object");
            var obj = GameObject.CreateTemplate("GameObject");
            string? id = null, name = null;
            JsonElement? components = null, children = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var at = Join(location, p.Name);
                // The JSON parser lets repeated keys through and enumerates both, so without this
                // check the later one would silently win.
                if (!seen.Add(p.Name)) throw Error(at, "the key is given twice");
                var v = p.Value;
                switch (p.Name)
                {
                    case "id":
                        id = String(v, at);
                        // These characters separate the parts of a reference such as
                        // "#door/Spring[1]"; an id containing one could not be referred to
                        // reliably.
                        if (id.Length == 0 || id.Contains('/') || id.Contains('#') || id.Contains('[')) throw Error(at, "an id must be a non-empty text without '/', '#' or '['");
                        if (_ids.TryGetValue(id, out var first)) throw Error(at, $"the id '{id}' is used twice (first at {Describe(first.Location)})");
                        _ids[id] = (obj, location);
                        // Remembered beyond this reader, so that IdOf can give the id back when
                        // the tree is written.
                        Ids.AddOrUpdate(obj, id);
                        break;
                    case "name": name = String(v, at); break;
                    case "tag": obj.Tag = String(v, at); break;
                    case "layer": obj.Layer = (int)Whole(v, at, int.MinValue, int.MaxValue); break;
                    case "active": if (!Bool(v, at)) obj.SetActive(false); break;
                    case "position": obj.Transform.LocalPosition = Vector(v, at, 0f); break;
                    case "rotation":
                        // A single number is a turn about z: 90 becomes (0, 0, 90).
                        obj.Transform.LocalEulerAngles = v.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, Number(v, at)) : Vector(v, at, 0f, "a number of degrees or [x, y, z]");
                        break;
                    case "scale":
                        // A single number scales all three axes, so 2 becomes (2, 2, 2). A pair
                        // leaves z at 1 and not 0, so [2, 3] becomes (2, 3, 1).
                        obj.Transform.LocalScale = v.ValueKind == JsonValueKind.Number ? new Vector3(Number(v, at)) : Vector(v, at, 1f, "a number or [x, y] or [x, y, z]");
                        break;
                    case "components": components = v; break;
                    case "children": children = v; break;
                    default: throw Error(at, "unknown key (an object has id, name, tag, layer, active, position, rotation, scale, components, children)");
                }
            }
            if (name is not null) obj.Name = name;
            else if (id is not null) obj.Name = id;
            if (parent is null) Named = name is not null;
            else obj.Transform.SetParent(parent, worldPositionStays: false);

            if (components is { } list)
            {
                var at = Join(location, "components");
                if (list.ValueKind != JsonValueKind.Array) throw Error(at, "expected a list of components");
                var i = 0;
                foreach (var c in list.EnumerateArray()) ReadComponent(obj, c, $"{at}[{i++}]");
            }
            if (children is { } kids)
            {
                var at = Join(location, "children");
                if (kids.ValueKind != JsonValueKind.Array) throw Error(at, "expected a list of objects");
                var i = 0;
                // The result is not needed, because each child attaches itself to the parent it is
                // given.
                foreach (var child in kids.EnumerateArray()) ReadObject(child, $"{at}[{i++}]", obj.Transform);
            }
            return obj;
        }

        /// <summary>
        /// Adds the component at once but only queues its fields. A wrong key is therefore reported
        /// here, while a wrong value is reported after the whole tree has been read.
        /// </summary>
        private void ReadComponent(GameObject obj, JsonElement e, string location)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(location, "expected a component (an object with a \"type\")");
            if (!e.TryGetProperty("type", out var typeName)) throw Error(location, "a component needs a \"type\"");
            var typeAt = Join(location, "type");
            if (!ComponentTypes.TryFind(String(typeName, typeAt), out var type, out var problem)) throw Error(typeAt, problem);
            Component component;
            // A constructor that throws arrives wrapped in a TargetInvocationException, so the
            // inner message is preferred as the one that tells the cause.
            try { component = obj.AddComponent(type); }
            catch (Exception ex) when (ex is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                throw new ContentFileException(file, typeAt, $"{type.Name} cannot be made: {ex.InnerException?.Message ?? ex.Message}", ex);
            }
            var schema = ComponentSchema.Of(type);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var at = Join(location, p.Name);
                if (!seen.Add(p.Name)) throw Error(at, "the key is given twice");
                if (p.Name == "type") continue;
                // Can be set right away, as it is a plain true or false that depends on no other
                // object.
                if (p.Name == "enabled") { component.Enabled = Bool(p.Value, at); continue; }
                var field = schema.Find(p.Name);
                // A key with no field and a field of an unsupported type both stop the read, but
                // the second message adds the field's type.
                if (field is null || !FieldValues.IsSupported(field.FieldType, store))
                    throw Error(at, $"{type.Name} has no field '{p.Name}'" + (field is null ? "" : $" that a file can set (a {field.FieldType.Name})"));
                _pending.Add((component, field, p.Value, at));
            }
        }

        /// <summary>Sets the fields once every id is known, so references may point forward.</summary>
        public void ResolveFields()
        {
            foreach (var (target, field, value, at) in _pending) field.Field.SetValue(target, Convert(value, field.FieldType, at, 0));
            _pending.Clear();
        }

        /// <summary>
        /// Turns a JSON value into an object of exactly the field's type, calling itself for list
        /// items and, through Record, for record fields. The order of the tests matters: simple
        /// types come before the common null check and report null in their own way, and assets are
        /// tried before records.
        /// </summary>
        private object? Convert(JsonElement v, Type t, string at, int depth)
        {
            if (depth > 16) throw Error(at, "nested too deeply");
            // A nullable field takes null as it is; any other value is converted as the inner
            // type, so a nullable int goes through the int branch.
            if (Nullable.GetUnderlyingType(t) is { } inner)
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                t = inner;
            }
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : String(v, at);
            if (t == typeof(bool)) return Bool(v, at);
            if (FieldValues.IsWholeNumber(t))
            {
                var (min, max) = Range(t);
                // Setting a field by reflection does not narrow a long, so the number is changed
                // to the field's own type. The range check comes first, which keeps the change
                // from overflowing: 300 for a byte is reported as outside 0 to 255.
                return System.Convert.ChangeType(Whole(v, at, min, max), t, CultureInfo.InvariantCulture);
            }
            if (t == typeof(float)) return Number(v, at);
            if (t == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(at, "expected a number");
            if (t.IsEnum)
            {
                // Names must match exactly, including case. Enum.Parse alone would also take
                // numbers in text form and comma-separated lists, which this test keeps out.
                if (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Contains(v.GetString(), StringComparer.Ordinal))
                    return Enum.Parse(t, v.GetString()!);
                throw Error(at, $"expected one of {string.Join(", ", Enum.GetNames(t).Select(n => '"' + n + '"'))}");
            }
            // The limit of two makes a third number an error instead of dropping it.
            if (t == typeof(Vector2)) { var x = Vector(v, at, 0f, "[x, y]", 2); return new Vector2(x.X, x.Y); }
            if (t == typeof(Vector3)) return Vector(v, at, 0f);
            if (t == typeof(Vector4)) { var q = Numbers(v, at, 4, 4, "[x, y, z, w]"); return new Vector4(q[0], q[1], q[2], q[3]); }
            if (t == typeof(Quaternion)) { var q = Numbers(v, at, 4, 4, "[x, y, z, w]"); return new Quaternion(q[0], q[1], q[2], q[3]); }
            if (t == typeof(Color)) return Colour(v, at);
            // From here on null clears a field of a reference type, such as an object reference,
            // list, asset or class record, and is an error for a struct.
            if (v.ValueKind == JsonValueKind.Null)
                return t.IsValueType ? throw Error(at, $"expected {Describe(t)}, not null") : null;
            if (FieldValues.IsReference(t)) return Reference(v, t, at);
            if (FieldValues.ElementOf(t) is { } element)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Error(at, "expected a list");
                var items = new List<object?>();
                var i = 0;
                foreach (var item in v.EnumerateArray()) items.Add(Convert(item, element, $"{at}[{i++}]", depth + 1));
                // An array needs its length when it is made, so the items are converted first and
                // copied in afterwards.
                if (t.IsArray)
                {
                    var array = Array.CreateInstance(element, items.Count);
                    for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                    return array;
                }
                var list = (System.Collections.IList)Activator.CreateInstance(t)!;
                foreach (var item in items) list.Add(item);
                return list;
            }
            if (FieldValues.IsResource(t, store)) return Asset(v, t, at);
            if (FieldValues.IsRecord(t)) return Record(v, t, at, depth);
            throw Error(at, $"a {t.Name} cannot be given in a file");
        }

        /// <summary>
        /// Builds a nested record from an object of field names. Fields without a key keep what the
        /// new record starts with. Values are set at once and not queued, as this runs inside
        /// ResolveFields, when all ids are known.
        /// </summary>
        private object Record(JsonElement v, Type t, string at, int depth)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Error(at, $"expected an object of the fields of {t.Name}");
            // A struct stays in its box as an object, so the field values set below land in the
            // same copy that is returned.
            var record = t.IsValueType ? Activator.CreateInstance(t)! : TemplateCopier.NewRecord(t);
            var schema = ComponentSchema.Of(t);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                var fieldAt = Join(at, p.Name);
                if (!seen.Add(p.Name)) throw Error(fieldAt, "the key is given twice");
                var field = schema.Find(p.Name);
                if (field is null || !FieldValues.IsSupported(field.FieldType, store)) throw Error(fieldAt, $"{t.Name} has no field '{p.Name}'");
                field.Field.SetValue(record, Convert(p.Value, field.FieldType, fieldAt, depth + 1));
            }
            return record;
        }

        private object Asset(JsonElement v, Type t, string at)
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(at, $"expected the content path of a {t.Name} (\"Art/...\")");
            var path = v.GetString()!;
            if (store is null) throw Error(at, $"a {t.Name} needs the game's content to load from");
            // Asked separately from loading, so a wrong path and an asset that exists but fails to
            // load give different messages.
            if (!store.Exists(t, path)) throw Error(at, $"there is no {t.Name} at '{path}'");
            return store.Load(t, path) ?? throw Error(at, $"the {t.Name} at '{path}' cannot be loaded (see the log)");
        }

        /// <summary>
        /// Resolves "#id", "#id/Type" and "#id/Type[n]". The field's type decides what the short
        /// form means: the object itself, its transform, or its first component of that type.
        /// </summary>
        private object Reference(JsonElement v, Type t, string at)
        {
            // A value that is not a text becomes an empty one, so it ends in the same error as a
            // text without '#' or with nothing after it.
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (!text.StartsWith('#') || text.Length < 2)
                throw Error(at, $"expected a reference to {Describe(t)} (\"#id\"{(t == typeof(GameObject) ? "" : " or \"#id/Type\"")})");
            var slash = text.IndexOf('/');
            // In "#door/Spring" the slash is at 5, so the id is characters 1 to 4, "door", and the
            // part after the slash is "Spring".
            var id = slash < 0 ? text[1..] : text[1..slash];
            if (!_ids.TryGetValue(id, out var target)) throw Error(at, $"no object has the id '{id}'");
            var obj = target.Object;
            if (slash < 0)
            {
                if (t == typeof(GameObject)) return obj;
                if (t == typeof(Transform)) return obj.Transform;
                // A field declared as plain Component would fit any component of the object, so
                // the short form is refused as ambiguous.
                if (t == typeof(Component)) throw Error(at, $"say which component of '{id}' (\"#{id}/Type\")");
                return obj.GetComponent(t) ?? throw Error(at, $"'{id}' has no {t.Name}");
            }
            if (t == typeof(GameObject)) throw Error(at, $"expected a reference to an object (\"#{id}\"), not to a component");
            var part = text[(slash + 1)..];
            var index = 0;
            // The index counts from zero and may hold digits only, with no sign or spaces.
            // "Spring[1]" has its bracket at 6, giving index 1 and the type name "Spring"; without
            // brackets the index stays 0.
            if (part.EndsWith(']') && part.IndexOf('[') is > 0 and var open)
            {
                if (!int.TryParse(part[(open + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out index)) throw Error(at, $"'{text}' has a bad index");
                part = part[..open];
            }
            Type kind;
            if (part == "Transform") kind = typeof(Transform);
            else if (!ComponentTypes.TryFind(part, out kind, out var problem)) throw Error(at, problem);
            var found = Nth(obj, kind, index) ?? throw Error(at, index == 0 ? $"'{id}' has no {part}" : $"'{id}' has no {part} number {index}");
            // The named component may exist and still not fit the field, for instance when the
            // field wants another component type; setting it would fail without this check.
            if (!t.IsInstanceOfType(found)) throw Error(at, $"expected a reference to {Describe(t)}, but '{text}' is a {found.GetType().Name}");
            return found;
        }

        /// <summary>
        /// The index goes down only on a component of the wanted kind, derived types included. With
        /// index 1 the first match lowers it to 0 and the second is returned; null means there are
        /// too few.
        /// </summary>
        private static Component? Nth(GameObject obj, Type kind, int index)
        {
            foreach (var c in obj.Components)
                if (kind.IsInstanceOfType(c) && index-- == 0) return c;
            return null;
        }

        private string String(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(at, "expected a text");

        private bool Bool(JsonElement v, string at) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(at, "expected true or false"),
        };

        private float Number(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && double.IsFinite(d) ? (float)d : throw Error(at, "expected a number");

        /// <summary>
        /// Both limits are inclusive. A fraction such as 2.5, or a number beyond 64 bits, fails
        /// TryGetInt64 and gets the same error as one out of range.
        /// </summary>
        private long Whole(JsonElement v, string at, long min, long max) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= min && n <= max
                ? n : throw Error(at, $"expected a whole number from {min} to {max}");

        /// <summary>
        /// Accepts from least to most numbers, both included, and returns as many as the file gave,
        /// so callers look at the length to fill in what is missing. A bad item is reported with
        /// its own index.
        /// </summary>
        private float[] Numbers(JsonElement v, string at, int least, int most, string shape)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error(at, "expected " + shape);
            var n = v.GetArrayLength();
            if (n < least || n > most) throw Error(at, "expected " + shape);
            var result = new float[n];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) throw Error($"{at}[{i}]", "expected a number");
                result[i++] = (float)item.GetDouble();
            }
            return result;
        }

        /// <summary>
        /// The z argument is what a pair gets as its third value, so each caller chooses the
        /// default that suits it.
        /// </summary>
        private Vector3 Vector(JsonElement v, string at, float z, string shape = "[x, y] or [x, y, z]", int most = 3)
        {
            var n = Numbers(v, at, 2, most, shape);
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : z);
        }

        private Color Colour(JsonElement v, string at)
        {
            const string shape = "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1)";
            if (v.ValueKind == JsonValueKind.String)
            {
                // Badly formed hex text raises a FormatException, which is turned into an error
                // that names the file and the place.
                try { return Color.FromHex(v.GetString()!); }
                catch (FormatException) { throw Error(at, "expected " + shape); }
            }
            if (v.ValueKind != JsonValueKind.Array) throw Error(at, "expected " + shape);
            var n = Numbers(v, at, 3, 4, shape);
            // Three numbers mean an opaque colour, with alpha 1.
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }

        /// <summary>
        /// Gives the limits that Whole checks before Convert narrows the number. A type not listed
        /// gets the full range of long, the widest that Whole can read.
        /// </summary>
        private static (long, long) Range(Type t) =>
            t == typeof(int) ? (int.MinValue, int.MaxValue)
            : t == typeof(short) ? (short.MinValue, short.MaxValue)
            : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
            : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
            : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
            : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
            : (long.MinValue, long.MaxValue);
    }

    private static string Describe(Type t) => t == typeof(GameObject) ? "an object" : "a " + t.Name;

    /// <summary>
    /// The root's location is empty, which would leave a gap in a message, so it is spelled out.
    /// </summary>
    private static string Describe(string location) => location.Length == 0 ? "the root" : location;

    /// <summary>
    /// Builds the places shown in errors, such as "children[2].components[0].type". Keys of the
    /// root stand alone, without a leading dot.
    /// </summary>
    private static string Join(string location, string key) => location.Length == 0 ? key : location + "." + key;
}
