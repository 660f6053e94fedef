using System.Reflection;

namespace Rubout.Platform.Scene;

/// <summary>
/// Finds component types by name, as content files name them: by the simple name of a
/// top-level class ("SpriteRenderer", "Level"), or by full name for any class
/// ("Rubout.Platform.Rendering.SpriteRenderer", "Outer+Inner" for a nested one). Every loaded
/// assembly that builds on the platform is searched, so the game's components are found
/// without the platform knowing them; hosts may also <see cref="Register"/> an assembly before
/// it is loaded by use. A simple name that two classes share must be given in full.
/// </summary>
// The table maps names to code and reads the same in every run, so it is not part of the reset state.
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Assembly Platform = typeof(Component).Assembly;

    /// <summary>Adds the component types of an assembly (loaded assemblies are found on their own).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) Scan(assembly);
    }

    /// <summary>The component type of a name; false with the reason when there is none or several.</summary>
    public static bool TryFind(string name, out Type type, out string problem)
    {
        lock (Gate)
        {
            ScanLoaded();
            type = null!;
            problem = "";
            if (ByFullName.TryGetValue(name, out var full)) { type = full; return true; }
            if (BySimpleName.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) { type = candidates[0]; return true; }
                problem = $"the component type name '{name}' is ambiguous: give one of {string.Join(", ", candidates.Select(c => "'" + FullName(c) + "'").Order(StringComparer.Ordinal))}";
                return false;
            }
            problem = $"unknown component type '{name}'";
            return false;
        }
    }

    /// <summary>The shortest name that <see cref="TryFind"/> maps back to the type.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            ScanLoaded();
            Scan(type.Assembly);
            return !type.IsNested && BySimpleName.TryGetValue(type.Name, out var candidates) && candidates.Count == 1 ? type.Name : FullName(type);
        }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";

    private static string FullName(Type type) => type.FullName ?? type.Name;

    private static void ScanLoaded()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) Scan(assembly);
    }

    private static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly) || assembly.IsDynamic) return;
        var references = assembly.GetReferencedAssemblies();
        if (assembly != Platform && !references.Any(r => r.Name == Platform.GetName().Name)) return;
        // What builds on the platform may hold components in assemblies not loaded yet (the game, seen from the executable).
        foreach (var name in references)
        {
            if (name.Name is null || IsFramework(name.Name)) continue;
            try { Scan(Assembly.Load(name)); }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
        }
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
            ByFullName[FullName(t)] = t;
            if (t.IsNested) continue;
            if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = [];
            if (!list.Contains(t)) list.Add(t);
        }
    }
}
