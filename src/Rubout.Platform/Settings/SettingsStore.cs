using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rubout.Platform.Logging;

namespace Rubout.Platform.Settings;

/// <summary>
/// The key/value store for small flags (ints, floats, strings), persisted as JSON in the data
/// folder. A key holds one kind of value at a time; reading it as another kind gives the
/// default. Saving writes a temporary file and then replaces the old one, so a crash mid-write
/// never leaves a torn file. A damaged file gives the defaults and one warning, and is kept
/// as "settings.json.bad" beside the store before the next save replaces it. Saves go through
/// a <see cref="WriteBehind"/>, so they may reach the disk after <see cref="Save"/> returns.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly WriteBehind _writes;
    // Set again by a failed write on the writing thread, so the next save tries once more.
    private volatile bool _dirty;

    /// <param name="writes">How saves reach the disk; by default at once.</param>
    public SettingsStore(string? filePath, WriteBehind? writes = null)
    {
        FilePath = filePath;
        _writes = writes ?? WriteBehind.Immediate;
        if (filePath is not null)
        {
            _writes.Flush(filePath);
            // Writes cut short by a killed process leave their temporary files; none of them is the store.
            try
            {
                var unfinished = AtomicFile.DeleteUnfinished(filePath);
                if (unfinished > 0) Log.Info($"[Settings] removed {unfinished} unfinished temporary file(s) of {filePath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Settings] unfinished temporary files of {filePath} could not be removed: {e.Message}");
            }
        }
        Load();
    }

    /// <summary>Where the store lives; none keeps it in memory only.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    /// <summary>JSON has no NaN or infinity, so such a value is refused (and logged) rather than breaking the next save.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"[Settings] '{key}' cannot store {value}; it keeps its old value");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store when something changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty || FilePath is null) return;
        var root = new JsonObject();
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Int },
                Kind.Float => new JsonObject { ["float"] = e.Float },
                _ => new JsonObject { ["string"] = e.Text },
            };
        }
        var json = root.ToJsonString(WriteOptions);
        var path = FilePath;
        _dirty = false;
        _writes.Write(path, System.Text.Encoding.UTF8.GetBytes(json), failed: e =>
        {
            _dirty = true;
            Log.Warning($"[Settings] could not save {path}: {e.Message}");
        });
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject value || value.Count != 1) throw new FormatException($"'{key}' has no typed value");
                var (kind, inner) = value.First();
                var raw = inner ?? throw new FormatException($"'{key}' has no value");
                _values[key] = kind switch
                {
                    "int" => new Entry(Kind.Int, raw.GetValue<int>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, raw.GetValue<float>(), null),
                    "string" => new Entry(Kind.String, 0, 0, raw.GetValue<string>()),
                    _ => throw new FormatException($"'{key}' has an unknown kind '{kind}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            _dirty = true; // the next save replaces the damaged file even when nothing was set
            Log.Warning($"[Settings] {FilePath} is damaged ({e.Message}); starting from the defaults{KeepDamaged(FilePath)}");
        }
    }

    /// <summary>Copies a damaged file beside itself, so what it held can still be looked at after it is replaced.</summary>
    private static string KeepDamaged(string path)
    {
        var copy = path + ".bad";
        try
        {
            File.Copy(path, copy, overwrite: true);
            return "; the damaged file is kept as " + copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "; the damaged file could not be kept (" + e.Message + ")";
        }
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(p => p.Key + "=" + (p.Value.Kind switch
        {
            Kind.Int => p.Value.Int.ToString(CultureInfo.InvariantCulture),
            Kind.Float => p.Value.Float.ToString(CultureInfo.InvariantCulture),
            _ => p.Value.Text,
        })));

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
