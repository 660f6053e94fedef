using System.Collections;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

/// <summary>
/// Finds every object the scene's components refer to: their fields, followed into lists,
/// arrays, maps, structs and the game's own records, and into templates outside the scene
/// that a component keeps. Delegates and lazy sequences are not followed.
/// </summary>
internal sealed class ReferenceScanner
{
    private const int MaxDepth = 8;
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);

    public static HashSet<object> Scan(Scene.Scene scene)
    {
        var scanner = new ReferenceScanner();
        foreach (var obj in scene.All(includeInactive: true)) scanner.ScanObject(obj);
        return scanner._seen;
    }

    private void ScanObject(GameObject obj)
    {
        if (!_seen.Add(obj)) return;
        foreach (var component in obj.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            _seen.Add(component);
            ScanFields(component, 0);
        }
    }

    private void ScanTree(GameObject obj)
    {
        ScanObject(obj);
        foreach (var child in obj.Transform.Children) ScanTree(child.GameObject);
    }

    private void ScanFields(object target, int depth)
    {
        foreach (var field in ComponentSchema.Of(target.GetType()).ReferenceFields)
            ScanValue(field.GetValue(target), depth);
    }

    private void ScanValue(object? value, int depth)
    {
        if (value is null or string or Delegate or Type || depth > MaxDepth) return;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return;
        switch (value)
        {
            // The store's own cache and what a renderer drew last frame are no reason to keep an asset.
            case ResourceStore or IFrameRenderer or Rendering.DrawList:
                return;
            case GameObject obj:
                // Objects in the scene are scanned on their own; templates are followed whole.
                if (obj.Scene is null && !obj.IsDestroyed) ScanTree(obj.Transform.Root.GameObject);
                return;
            case Component component:
                if (component.GameObject is { Scene: null, IsDestroyed: false } holder) ScanTree(holder.Transform.Root.GameObject);
                return;
        }
        if (!type.IsValueType && !_seen.Add(value)) return;

        switch (value)
        {
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    ScanValue(entry.Key, depth + 1);
                    ScanValue(entry.Value, depth + 1);
                }
                return;
            case ICollection collection:
                if (!HoldsReferences(type)) return;
                foreach (var item in collection) ScanValue(item, depth + 1);
                return;
        }
        if (type.IsValueType || IsOwnType(type)) ScanFields(value, depth + 1);
    }

    private static bool IsOwnType(Type type) =>
        type.Namespace is not { } ns || !(ns.StartsWith("System", StringComparison.Ordinal) || ns.StartsWith("Microsoft", StringComparison.Ordinal));

    private static bool HoldsReferences(Type collectionType)
    {
        var element = collectionType.IsArray ? collectionType.GetElementType()
            : collectionType.IsGenericType ? collectionType.GetGenericArguments()[^1] : null;
        return element is null || !(element.IsPrimitive || element.IsEnum || element == typeof(string));
    }
}
