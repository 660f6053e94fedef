/*
 * Turns the JSON text of a figure into a FigureData in dependency order: bones first, then the
 * parts that name them, then the animations that name both, so a name resolves to an array index
 * as soon as it is read. Picture paths are gathered along the way in one shared list, and parts
 * and keys hold indexes into it. Parse works from the text alone; CheckPictures runs on the
 * finished data and asks a callback whether each picture can be drawn. What the checks reject is
 * thrown as the exception Fail builds, so a partly read figure is not returned.
 */
using System.Numerics;
using System.Text.Json;
using Rubout.Platform.Tweening;

namespace Rubout.Platform.Figures;

/// <summary>Reads a figure file (see <see cref="FigureData"/> for its shape) and checks every name it refers to.</summary>
internal static class FigureDataReader
{
    /// <summary>
    /// JsonDocument rejects both trailing commas and comments by default; these options let a
    /// figure file contain them.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static FigureData Parse(string json, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw Fail(path, $"is not JSON: {e.Message}"); }
        // The elements are views into the document and stop working once it is disposed, so the
        // readers copy strings and numbers out of them before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(path, "must be an object");
            var ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? Number(p, path, "pixelsPerUnit") : 100f;
            // Figure.Draw divides a picture's pixel size by this value, so zero has to be refused
            // here.
            if (ppu <= 0) throw Fail(path, "pixelsPerUnit must be above 0");

            var bones = ReadBones(root, path);
            // Filled by ReadParts and then by each ReadAnimation. An entry's position is its art
            // index, so the list only grows and is copied to an array after the last animation is
            // read.
            var arts = new List<string>();
            var parts = ReadParts(root, path, bones, arts);
            var animations = new Dictionary<string, FigureAnimation>(StringComparer.Ordinal);
            if (root.TryGetProperty("animations", out var anims))
            {
                if (anims.ValueKind != JsonValueKind.Object) throw Fail(path, "animations must be an object of named animations");
                // A name given twice keeps the later animation, unlike a repeated bone or part id,
                // which is an error.
                foreach (var entry in anims.EnumerateObject())
                    animations[entry.Name] = ReadAnimation(entry.Name, entry.Value, path, bones, parts, arts);
            }
            return new FigureData(path, ppu, bones, parts, [.. arts], animations);
        }
    }

    /// <summary>
    /// A parent is looked up only among the bones already read, so its index is below the child's
    /// and cycles cannot occur. Figure.EnsurePose relies on this: its single forward loop
    /// multiplies by the parent's world matrix, which must be ready by then.
    /// </summary>
    private static BoneData[] ReadBones(JsonElement root, string path)
    {
        if (!root.TryGetProperty("bones", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw Fail(path, "needs a list of bones");
        var bones = new List<BoneData>();
        foreach (var b in list.EnumerateArray())
        {
            var id = RequiredString(b, "id", path, "a bone");
            if (bones.Exists(x => x.Id == id)) throw Fail(path, $"has two bones '{id}'");
            // Stays -1 for a bone with a missing or null parent, which places it directly in the
            // figure's space; several such roots are allowed.
            int parent = -1;
            if (b.TryGetProperty("parent", out var pe) && pe.ValueKind != JsonValueKind.Null)
            {
                var parentId = pe.GetString() ?? "";
                parent = bones.FindIndex(x => x.Id == parentId);
                if (parent < 0) throw Fail(path, $"bone '{id}': parent '{parentId}' must be listed before it");
            }
            bones.Add(new BoneData(id, parent,
                Vec(b, "pivot", Vector2.Zero, path, id),
                b.TryGetProperty("rot", out var r) ? Number(r, path, $"bone '{id}' rot") : 0f,
                Scale(b, path, id)));
        }
        return [.. bones];
    }

    /// <summary>
    /// Returns the parts in draw order, and animation keys must be resolved against that array, not
    /// the file's. Parts a, b, c with orders 2, 0, 2 come back as b, a, c, so a key for c targets
    /// index 2.
    /// </summary>
    private static PartData[] ReadParts(JsonElement root, string path, BoneData[] bones, List<string> arts)
    {
        var parts = new List<PartData>();
        if (!root.TryGetProperty("parts", out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw Fail(path, "parts must be a list");
        foreach (var p in list.EnumerateArray())
        {
            var id = RequiredString(p, "id", path, "a part");
            if (parts.Exists(x => x.Id == id)) throw Fail(path, $"has two parts '{id}'");
            var boneId = RequiredString(p, "bone", path, $"part '{id}'");
            var bone = Array.FindIndex(bones, x => x.Id == boneId);
            if (bone < 0) throw Fail(path, $"part '{id}': no bone '{boneId}'");
            // With -1 the part draws nothing at rest, but an animation can still swap a picture
            // in.
            var art = p.TryGetProperty("art", out var a) && a.ValueKind == JsonValueKind.String ? ArtIndex(arts, a.GetString()!) : -1;
            var color = p.TryGetProperty("color", out var c) ? ParseColor(c, path, id) : Color.White;
            // Applied after the colour, so an explicit alpha replaces the one the colour came
            // with.
            if (p.TryGetProperty("alpha", out var al)) color = color.WithAlpha(Number(al, path, $"part '{id}' alpha"));
            // The cast drops the fraction of an order before sorting: 1.9 sorts as 1.
            parts.Add(new PartData(id, bone, art,
                Vec(p, "anchor", new Vector2(0.5f, 0.5f), path, id),
                Vec(p, "offset", Vector2.Zero, path, id),
                p.TryGetProperty("rot", out var r) ? Number(r, path, $"part '{id}' rot") : 0f,
                Scale(p, path, id),
                Vec(p, "size", Vector2.Zero, path, id),
                p.TryGetProperty("order", out var o) ? (int)Number(o, path, $"part '{id}' order") : 0,
                color,
                !p.TryGetProperty("visible", out var v) || Bool(v, path, $"part '{id}' visible")));
        }
        // Draw order: by order, then as listed (a stable sort).
        return [.. parts.Select((part, i) => (part, i)).OrderBy(x => x.part.Order).ThenBy(x => x.i).Select(x => x.part)];
    }

    private static FigureAnimation ReadAnimation(string name, JsonElement a, string path, BoneData[] bones, PartData[] parts, List<string> arts)
    {
        var where = $"animation '{name}'";
        if (a.ValueKind != JsonValueKind.Object) throw Fail(path, $"{where} must be an object");
        // Keys grouped per (kind, target), kept in file order for equal times.
        var groups = new Dictionary<(ChannelKind, int), List<(float T, float[] V, Ease E, bool H)>>();
        // The latest key or event time seen, used as the length when the file gives none.
        float lastKey = 0;
        if (a.TryGetProperty("keys", out var keys))
        {
            if (keys.ValueKind != JsonValueKind.Array) throw Fail(path, $"{where}: keys must be a list");
            foreach (var k in keys.EnumerateArray())
            {
                var t = k.TryGetProperty("t", out var te) ? Number(te, path, $"{where} key time") : throw Fail(path, $"{where}: a key has no time \"t\"");
                if (t < 0) throw Fail(path, $"{where}: key time {t} is below 0");
                lastKey = MathF.Max(lastKey, t);
                var (ease, hold) = k.TryGetProperty("ease", out var ee) ? ParseEase(ee.GetString(), path, where) : (Ease.Linear, false);
                // One key may feed several channels, which share its time and ease. Visibility and
                // art pass stepped as true because their values cannot be blended: halfway between
                // art 2 and art 5 would be 3.5, cut to the unrelated picture 3.
                void Add(ChannelKind kind, int target, float[] values, bool stepped) =>
                    (groups.TryGetValue((kind, target), out var g) ? g : groups[(kind, target)] = []).Add((t, values, ease, hold || stepped));

                // A key naming both a bone and a part is read as a bone key, and its part fields
                // are ignored.
                if (k.TryGetProperty("bone", out var be))
                {
                    var id = be.GetString() ?? "";
                    var bone = Array.FindIndex(bones, x => x.Id == id);
                    if (bone < 0) throw Fail(path, $"{where}: no bone '{id}'");
                    if (k.TryGetProperty("rot", out var r)) Add(ChannelKind.BoneRotation, bone, [Number(r, path, where)], false);
                    // Presence is tested first because Vec would supply a fallback, and an absent
                    // property must create no channel: a channel overrides the rest pose and lower
                    // tracks.
                    if (k.TryGetProperty("pos", out _)) { var v = Vec(k, "pos", Vector2.Zero, path, where); Add(ChannelKind.BonePosition, bone, [v.X, v.Y], false); }
                    if (k.TryGetProperty("scale", out _)) { var s = Scale(k, path, where); Add(ChannelKind.BoneScale, bone, [s.X, s.Y], false); }
                }
                else if (k.TryGetProperty("part", out var pe))
                {
                    var id = pe.GetString() ?? "";
                    var part = Array.FindIndex(parts, x => x.Id == id);
                    if (part < 0) throw Fail(path, $"{where}: no part '{id}'");
                    // Only three floats are stored, matching the channel's width; alpha has its
                    // own channel, so the two can be keyed independently.
                    if (k.TryGetProperty("color", out var c)) { var col = ParseColor(c, path, where); Add(ChannelKind.PartColor, part, [col.R, col.G, col.B], false); }
                    if (k.TryGetProperty("alpha", out var al)) Add(ChannelKind.PartAlpha, part, [Number(al, path, where)], false);
                    if (k.TryGetProperty("visible", out var vi)) Add(ChannelKind.PartVisible, part, [Bool(vi, path, where) ? 1 : 0], true);
                    // A null stores -1, which removes the picture. New paths join the shared list,
                    // so Figure.Initialize loads swapped pictures along with the rest ones.
                    if (k.TryGetProperty("art", out var ar))
                        Add(ChannelKind.PartArt, part, [ar.ValueKind == JsonValueKind.Null ? -1 : ArtIndex(arts, ar.GetString() ?? "")], true);
                }
                else throw Fail(path, $"{where}: a key names neither a \"bone\" nor a \"part\"");
            }
        }

        var events = new List<FigureEvent>();
        if (a.TryGetProperty("events", out var evs))
        {
            if (evs.ValueKind != JsonValueKind.Array) throw Fail(path, $"{where}: events must be a list");
            foreach (var e in evs.EnumerateArray())
            {
                var t = e.TryGetProperty("t", out var te) ? Number(te, path, $"{where} event time") : 0f;
                var call = e.TryGetProperty("call", out var ce) ? ce.GetString() : null;
                // An event without a name takes that of its call, so a lone "call": "Replay" is
                // heard as "Replay". An empty call becomes null, and RaiseEvent then invokes no
                // method.
                var evName = e.TryGetProperty("name", out var ne) ? ne.GetString() ?? "" : call ?? "";
                events.Add(new FigureEvent(t, evName, string.IsNullOrEmpty(call) ? null : call));
                lastKey = MathF.Max(lastKey, t);
            }
        }

        // An explicit length wins even when it is shorter than the last key; playback then stops
        // or wraps before reaching that key.
        var length = a.TryGetProperty("length", out var le) ? Number(le, path, $"{where} length") : lastKey;
        if (length < 0) throw Fail(path, $"{where}: length is below 0");

        // FigureChannel.Sample searches by halves, so times must ascend, and it reads the first
        // key unchecked, which holds because a group exists only once a key is added. Values are
        // flattened key by key: positions (1, 2) and (3, 4) become 1, 2, 3, 4.
        var channels = groups.Select(g =>
        {
            var sorted = g.Value.Select((k, i) => (k, i)).OrderBy(x => x.k.T).ThenBy(x => x.i).Select(x => x.k).ToArray();
            return new FigureChannel(g.Key.Item1, g.Key.Item2,
                [.. sorted.Select(k => k.T)], [.. sorted.SelectMany(k => k.V)], [.. sorted.Select(k => k.E)], [.. sorted.Select(k => k.H)]);
        }).ToArray();
        // OrderBy is stable, so events at the same time are raised in file order.
        return new FigureAnimation(name, length, channels, [.. events.OrderBy(e => e.Time)]);
    }

    /// <summary>
    /// Checks that every picture of the figure can be drawn: each part's own and each one an
    /// animation swaps in. The first that cannot is an error naming the part (and the animation).
    /// </summary>
    public static FigureData CheckPictures(FigureData data, Func<string, bool> drawable)
    {
        // Remembers the answer per art index, so the callback runs at most once for each picture.
        // Index -1 passes without a lookup, which also keeps the error messages from indexing
        // ArtPaths with it.
        var known = new Dictionary<int, bool>();
        bool Ok(int art) => art < 0 || (known.TryGetValue(art, out var ok) ? ok : known[art] = drawable(data.ArtPaths[art]));
        foreach (var part in data.PartArray)
            if (!Ok(part.Art)) throw Fail(data.Path, $"part '{part.Id}': the picture '{data.ArtPaths[part.Art]}' cannot be drawn");
        foreach (var name in data.AnimationNames)
        {
            foreach (var channel in data.FindAnimation(name)!.ChannelArray)
            {
                // In the other channel kinds the values are not picture indexes.
                if (channel.Kind != ChannelKind.PartArt) continue;
                foreach (var value in channel.Values)
                    if (!Ok((int)value))
                        throw Fail(data.Path, $"animation '{name}': part '{data.PartArray[channel.Target].Id}': the picture '{data.ArtPaths[(int)value]}' cannot be drawn");
            }
        }
        return data;
    }

    /// <summary>
    /// Reuses the index of a path already listed, comparing exactly, case included. With body and
    /// arm listed, arm gives 1 and a new eyes is appended as 2.
    /// </summary>
    private static int ArtIndex(List<string> arts, string art)
    {
        var i = arts.IndexOf(art);
        if (i >= 0) return i;
        arts.Add(art);
        return arts.Count - 1;
    }

    /// <summary>
    /// The flag means hold. For "step" the ease returned beside it is irrelevant, since Sample
    /// returns a held value before evaluating any ease.
    /// </summary>
    private static (Ease, bool) ParseEase(string? name, string path, string where)
    {
        if (string.IsNullOrEmpty(name) || name.Equals("linear", StringComparison.OrdinalIgnoreCase)) return (Ease.Linear, false);
        if (name.Equals("step", StringComparison.OrdinalIgnoreCase)) return (Ease.Linear, true);
        // Enum.TryParse also accepts digits, even for undefined values, so numeric text such as
        // "3" is turned away.
        if (Enum.TryParse<Ease>(name, ignoreCase: true, out var ease) && !int.TryParse(name, out _)) return (ease, false);
        throw Fail(path, $"{where}: no ease '{name}'");
    }

    private static Color ParseColor(JsonElement e, string path, string where)
    {
        // GetString throws InvalidOperationException when the element is not a string; both kinds
        // are rethrown so that the message names the figure.
        try { return Color.FromHex(e.GetString() ?? ""); }
        catch (Exception x) when (x is FormatException or InvalidOperationException) { throw Fail(path, $"{where}: {x.Message}"); }
    }

    /// <summary>
    /// A single number scales both axes, so 2 gives (2, 2); a missing scale gives (1, 1).
    /// </summary>
    private static Vector2 Scale(JsonElement owner, string path, string where)
    {
        if (!owner.TryGetProperty("scale", out var s)) return Vector2.One;
        if (s.ValueKind == JsonValueKind.Number) return new Vector2(s.GetSingle());
        return Vec(owner, "scale", Vector2.One, path, where);
    }

    private static Vector2 Vec(JsonElement owner, string name, Vector2 fallback, string path, string where)
    {
        if (!owner.TryGetProperty(name, out var v)) return fallback;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            throw Fail(path, $"{where}: \"{name}\" must be two numbers");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>
    /// Quoted numbers are refused too; the kind test comes first because GetSingle throws its own
    /// exception on other kinds.
    /// </summary>
    private static float Number(JsonElement e, string path, string where) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Fail(path, $"{where}: {e.GetRawText()} is not a number");

    private static bool Bool(JsonElement e, string path, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, $"{where}: {e.GetRawText()} is not true or false"),
    };

    /// <summary>
    /// An empty string counts as missing, so bone and part ids are never empty.
    /// </summary>
    private static string RequiredString(JsonElement e, string name, string path, string where) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw Fail(path, $"{where} needs \"{name}\"");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside conditional
    /// and switch expressions.
    /// </summary>
    private static FigureDataException Fail(string path, string what) =>
        new($"figure '{(path.Length > 0 ? path : "?")}' {what}");

}
