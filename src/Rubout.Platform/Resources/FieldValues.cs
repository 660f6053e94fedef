using System.Numerics;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

/// <summary>Which field types a template file can hold, shared by its reader and writer.</summary>
internal static class FieldValues
{
    public static bool IsReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    public static bool IsVector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);

    public static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort)
        || t == typeof(sbyte) || t == typeof(float) || t == typeof(double);

    public static bool IsWholeNumber(Type t) => IsNumber(t) && t != typeof(float) && t != typeof(double);

    /// <summary>A record of the game's own, written as an object of its fields.</summary>
    public static bool IsRecord(Type t) =>
        ComponentSchema.IsPlainRecord(t)
        || (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
            && t.Namespace?.StartsWith("Microsoft", StringComparison.Ordinal) != true);

    public static Type? ElementOf(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0]
        : null;

    /// <summary>Whether a field of this type goes into files; fields of other types keep their initial value.</summary>
    public static bool IsSupported(Type t, ResourceStore? store, int depth = 0)
    {
        if (depth > 8) return false;
        if (Nullable.GetUnderlyingType(t) is { } inner) t = inner;
        if (t == typeof(string) || t == typeof(bool) || IsNumber(t) || t.IsEnum || IsVector(t) || t == typeof(Color) || IsReference(t)) return true;
        if (ElementOf(t) is { } element) return IsSupported(element, store, depth + 1);
        if (IsResource(t, store)) return true;
        return IsRecord(t);
    }

    public static bool IsResource(Type t, ResourceStore? store) =>
        !t.IsValueType && t != typeof(string) && t != typeof(object) && !IsReference(t)
        && (store?.HasLoader(t) ?? ResourceLoaders.Find(t) is not null);
}
