/*
 * Turns a tree of game objects into the JSON text of a level file. Write first has AssignIds give
 * each object a unique id; WriteObject then walks the tree, calling itself for children and
 * WriteComponent for components, whose field values go through the recursive Value. The order
 * matters because a field may refer to an object further down the tree, and IdFor answers from the
 * finished id table. That table, the ids in use and the default components live in one Writer,
 * made anew for each call.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rubout.Platform.Rendering;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

public static partial class LevelFile
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, IndentSize = 2 };

    /// <summary>
    /// Writes a tree (a template, or objects of the scene) as a level file. Every object gets an
    /// id: the one it was read with, or one made from its name. Component fields are written
    /// where they differ from a new component's initial value; assets are written as the paths
    /// <paramref name="store"/> loaded them from. A reference to an object outside the tree, or
    /// an asset without a known path, cannot be written and throws.
    /// </summary>
    public static string Write(GameObject root, ResourceStore? store = null)
    {
        // The ids must be complete before the first object is written, since WriteObject looks its
        // own id up without a check and references can point forward in the tree.
        var writer = new Writer(store);
        writer.AssignIds(root);
        var node = writer.WriteObject(root, "");
        // Vectors and colours read best on one line each; text values never hold a raw line break, so only arrays match.
        return NumberList().Replace(node.ToJsonString(WriteOptions), m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]") + "\n";
    }

    /// <summary>
    /// Matches a non-empty array whose items are all plain numbers, spread over lines by the
    /// indented output. An array holding texts, objects or other arrays does not match and keeps
    /// its layout. The match works on any number list, not just vectors: three lines holding 1, 2.5
    /// and 3 become [1, 2.5, 3].
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\[\n\s*(-?[0-9][0-9.eE+-]*(?:,\s*-?[0-9][0-9.eE+-]*)*)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberList();

    private sealed class Writer(ResourceStore? store)
    {
        /// <summary>
        /// Keyed by instance, so two objects are never taken for the same one however they define
        /// equality.
        /// </summary>
        private readonly Dictionary<GameObject, string> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);
        private readonly Dictionary<Type, Component> _defaults = [];

        public void AssignIds(GameObject root)
        {
            // Ids read from a file are kept first, so made-up ones never take them.
            Visit(root, obj => { if (IdOf(obj) is { } id && _used.Add(id)) _ids[obj] = id; });
            // Handles what the first pass left over: objects without a read id, and objects whose
            // read id was already taken by one visited earlier.
            Visit(root, obj =>
            {
                if (_ids.ContainsKey(obj)) return;
                var stem = MakeId(obj.Name);
                var id = stem;
                // The suffix starts at 2 and grows until an id is free: three objects named Crate
                // become Crate, Crate_2 and Crate_3, and a number already held by a read id is
                // passed over.
                for (int n = 2; !_used.Add(id); n++) id = stem + "_" + n;
                _ids[obj] = id;
            });
        }

        /// <summary>
        /// Goes parent first, then children in order. A destroyed child is skipped with its whole
        /// subtree, so it gets no id and a reference to it fails in IdFor.
        /// </summary>
        private static void Visit(GameObject obj, Action<GameObject> action)
        {
            action(obj);
            foreach (var child in obj.Transform.Children)
                if (!child.GameObject.IsDestroyed) Visit(child.GameObject, action);
        }

        /// <summary>
        /// Replaces each character outside letters, digits, '_', '-' and '.' with '_', which also
        /// removes the '/', '#' and '[' that the reader refuses in an id. "Big Door #2" becomes
        /// "Big_Door__2", and an empty name becomes "object".
        /// </summary>
        private static string MakeId(string name)
        {
            var sb = new StringBuilder();
            foreach (var ch in name) sb.Append(char.IsLetterOrDigit(ch) || ch is '_' or '-' or '.' ? ch : '_');
            return sb.Length == 0 ? "object" : sb.ToString();
        }

        public JsonObject WriteObject(GameObject obj, string at)
        {
            var id = _ids[obj];
            var node = new JsonObject { ["id"] = id };
            // Left out when equal to the id, because the reader names an object below the root
            // after its id when no name is given.
            if (obj.Name != id) node["name"] = obj.Name;
            if (obj.Tag != "Untagged") node["tag"] = obj.Tag;
            if (obj.Layer != 0) node["layer"] = obj.Layer;
            if (!obj.ActiveSelf) node["active"] = false;
            var t = obj.Transform;
            var p = t.LocalPosition;
            // The short forms rely on what the reader fills in: a missing z is 0 for a position
            // and 1 for a scale, and a single number is a turn about z or a uniform scale. A scale
            // of (2, 2, 2) is written as 2, and (2, 3, 1) as [2, 3].
            if (p != Vector3.Zero) node["position"] = p.Z == 0 ? Array(p.X, p.Y) : Array(p.X, p.Y, p.Z);
            var r = t.LocalEulerAngles;
            if (r != Vector3.Zero) node["rotation"] = r.X == 0 && r.Y == 0 ? JsonValue.Create(r.Z) : Array(r.X, r.Y, r.Z);
            var s = t.LocalScale;
            if (s != Vector3.One) node["scale"] = s.X == s.Y && s.Y == s.Z ? JsonValue.Create(s.X) : s.Z == 1 ? Array(s.X, s.Y) : Array(s.X, s.Y, s.Z);

            var components = new JsonArray();
            var i = 0;
            foreach (var c in obj.Components)
            {
                // The transform is already covered by position, rotation and scale. The index
                // counts written components, so a place named in an error matches the list in the
                // output.
                if (c is Transform || c.IsDestroyed) continue;
                components.Add(WriteComponent(c, $"{Join(at, "components")}[{i++}]"));
            }
            if (components.Count > 0) node["components"] = components;

            var children = new JsonArray();
            i = 0;
            foreach (var child in t.Children)
            {
                if (child.GameObject.IsDestroyed) continue;
                children.Add(WriteObject(child.GameObject, $"{Join(at, "children")}[{i++}]"));
            }
            if (children.Count > 0) node["children"] = children;
            return node;
        }

        private JsonObject WriteComponent(Component c, string at)
        {
            var type = c.GetType();
            var node = new JsonObject { ["type"] = ComponentTypes.NameOf(type) };
            if (!c.Enabled) node["enabled"] = false;
            var initial = Default(type);
            foreach (var field in ComponentSchema.Of(type).Fields)
            {
                if (!FieldValues.IsSupported(field.FieldType, store)) continue;
                var fieldAt = Join(at, field.Name);
                var value = Value(field.Field.GetValue(c), field.FieldType, fieldAt, 0);
                // Both values are compared in their written form, so lists and records count as
                // equal by content rather than by instance. Without an initial component to
                // compare with, each supported field is written.
                var start = initial is null ? null : Value(field.Field.GetValue(initial), field.FieldType, fieldAt, 0);
                if (initial is not null && JsonNode.DeepEquals(value, start)) continue;
                node[field.Name] = value;
            }
            return node;
        }

        // What a new component of the type holds before anything is configured; none when it cannot be made alone.
        private Component? Default(Type type)
        {
            if (_defaults.TryGetValue(type, out var made)) return made;
            // A type without a parameterless constructor, or one whose constructor throws, gives
            // null here, which makes WriteComponent write its fields in full.
            try { made = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException) { return null; }
            _defaults[type] = made;
            return made;
        }

        /// <summary>
        /// The declared type is passed along with the value because it decides how short a
        /// component reference may be and helps recognise assets. The place is used for error
        /// messages.
        /// </summary>
        private JsonNode? Value(object? v, Type t, string at, int depth)
        {
            // Stops a record or list that contains itself from recursing without end. Convert in
            // the reader has the same limit.
            if (depth > 16) throw new InvalidOperationException($"{at}: nested too deeply to write");
            if (v is null) return null;
            switch (v)
            {
                case string text: return JsonValue.Create(text);
                case bool b: return JsonValue.Create(b);
                case float f: return JsonValue.Create(f);
                case double d: return JsonValue.Create(d);
                case Enum e: return JsonValue.Create(e.ToString());
                case Vector2 v2: return Array(v2.X, v2.Y);
                case Vector3 v3: return Array(v3.X, v3.Y, v3.Z);
                case Vector4 v4: return Array(v4.X, v4.Y, v4.Z, v4.W);
                case Quaternion q: return Array(q.X, q.Y, q.Z, q.W);
                case Color colour: return Colour(colour);
                case GameObject obj: return JsonValue.Create("#" + IdFor(obj, at));
                case Component component: return JsonValue.Create(ComponentReference(component, t, at));
            }
            var type = v.GetType();
            if (FieldValues.IsWholeNumber(type)) return JsonValue.Create(System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
            if (FieldValues.ElementOf(type) is { } element)
            {
                var list = new JsonArray();
                var i = 0;
                foreach (var item in (System.Collections.IEnumerable)v) list.Add(Value(item, element, $"{at}[{i++}]", depth + 1));
                return list;
            }
            // Checked before records, so an asset goes out as its path and not as its fields.
            // Either the declared or the actual type may mark it as one.
            if (FieldValues.IsResource(t, store) || FieldValues.IsResource(type, store))
                return JsonValue.Create(AssetPath(v) ?? throw new InvalidOperationException($"{at}: {v} was not loaded from content, so it has no path to write"));
            if (FieldValues.IsRecord(type))
            {
                var node = new JsonObject();
                // Unlike a component, a record is written with all its supported fields, also
                // those still at their initial value.
                foreach (var field in ComponentSchema.Of(type).Fields)
                    if (FieldValues.IsSupported(field.FieldType, store))
                        node[field.Name] = Value(field.Field.GetValue(v), field.FieldType, Join(at, field.Name), depth + 1);
                return node;
            }
            throw new InvalidOperationException($"{at}: a {type.Name} cannot be written");
        }

        /// <summary>
        /// The store's own record comes first; otherwise an image gives its path, and a sprite the
        /// path of the image it is cut from.
        /// </summary>
        private string? AssetPath(object asset) => store?.PathOf(asset) ?? asset switch
        {
            ImageAsset image => image.Path,
            Sprite sprite => sprite.Image.Path,
            _ => null,
        };

        private string IdFor(GameObject obj, string at) =>
            _ids.TryGetValue(obj, out var id) ? id : throw new InvalidOperationException($"{at}: refers to '{obj.Name}', which is outside the tree being written");

        private string ComponentReference(Component c, Type declared, string at)
        {
            var id = IdFor(c.GameObject, at);
            if (c is Transform) return "#" + id;
            // The short form names the first component of the field's own type.
            if (declared != typeof(Component) && c.GameObject.GetComponent(declared) == c) return "#" + id;
            var type = c.GetType();
            // Counts earlier components that are of this type or derive from it, the same way Nth
            // counts when reading. The second Door of an object with id "gate" becomes
            // "#gate/Door[1]", while the first needs no index.
            var index = 0;
            foreach (var other in c.GameObject.Components)
            {
                if (other == c) break;
                if (type.IsInstanceOfType(other)) index++;
            }
            return $"#{id}/{ComponentTypes.NameOf(type)}" + (index > 0 ? $"[{index}]" : "");
        }

        private static JsonArray Array(params float[] values)
        {
            var array = new JsonArray();
            foreach (var v in values) array.Add(JsonValue.Create(v));
            return array;
        }

        // Hex where it says the colour exactly, numbers otherwise.
        private static JsonNode Colour(Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            var hex = a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
            // The hex text is parsed back and compared, so a colour that rounding to bytes would
            // change is written as four numbers instead.
            return Color.FromHex(hex) == c ? JsonValue.Create(hex) : Array(c.R, c.G, c.B, c.A);
        }
    }
}
