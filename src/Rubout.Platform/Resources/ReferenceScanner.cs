using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Rubout.Platform.Scene;

namespace Rubout.Platform.Resources;

/// <summary>
/// Finds every object the scene's components refer to: their fields, followed into lists,
/// arrays, maps, structs and the game's own records, and into templates outside the scene
/// that a component keeps. Delegates and lazy sequences are not followed.
/// <para>Each type's reference fields are read by one method made for that type (not a
/// reflection call per field), and what the scan needs to know of a type is kept with it. Those
/// are made for the game's types on a worker ahead of the first scan (<see cref="WarmUp"/>), so
/// the first trim does not pay for them on the frame thread; a type not made yet is made when
/// the scan meets it.</para>
/// </summary>
internal sealed class ReferenceScanner
{
    private const int MaxDepth = 8;
    private readonly HashSet<object> _seen = new(Volatile.Read(ref _lastSeen), ReferenceEqualityComparer.Instance);

    // What the last scan found: the next starts at that size rather than growing to it step by step.
    private static int _lastSeen;

    private delegate void FieldReader(object? target, ReferenceScanner scanner, int depth);

    private enum Shape : byte { Skip, Map, Collection, CollectionOfValues, Fields, Opaque }

    /// <summary>What the scan does with a value of one type, and how that type's fields are read.</summary>
    private sealed class TypeFacts(Shape shape, FieldReader? reader)
    {
        public readonly Shape Shape = shape;
        public readonly FieldReader? Reader = reader;
    }

    private static readonly ConcurrentDictionary<Type, TypeFacts> Facts = new();
    private static int _warming;

    public static HashSet<object> Scan(Scene.Scene scene)
    {
        var scanner = new ReferenceScanner();
        foreach (var obj in scene.All(includeInactive: true)) scanner.ScanObject(obj);
        Volatile.Write(ref _lastSeen, scanner._seen.Count);
        return scanner._seen;
    }

    /// <summary>
    /// The scan of a scene run a few objects at a time, its result dropped. A scan's first run
    /// over what a scene holds is slower than the next (collections and types met for the first
    /// time); a rehearsal pays that in small steps before the real scan, which must see the scene
    /// whole in one frame. Templates met are queued and walked in later steps
    /// rather than at once; objects destroyed meanwhile are passed over.
    /// </summary>
    internal sealed class Rehearsal(Scene.Scene scene)
    {
        private readonly ReferenceScanner _scanner = new() { _templates = [] };
        private List<GameObject>? _objects;
        private int _next;

        /// <summary>Scans for about <paramref name="budgetMs"/> (at least one object); true once all is scanned.</summary>
        public bool Step(double budgetMs)
        {
            // The scene as it is at the first step: what the frame of the request destroys is gone by then.
            _objects ??= [.. scene.All(includeInactive: true)];
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            var templates = _scanner._templates!;
            while (_next < _objects.Count || templates.Count > 0)
            {
                if (_next < _objects.Count)
                {
                    var obj = _objects[_next++];
                    if (!obj.IsDestroyed) _scanner.ScanObject(obj);
                }
                else
                {
                    var obj = templates.Dequeue();
                    if (!obj.IsDestroyed && _scanner.ScanObject(obj))
                        foreach (var child in obj.Transform.Children) templates.Enqueue(child.GameObject);
                }
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
            }
            return _next >= _objects.Count && templates.Count == 0;
        }
    }

    // A rehearsal's queue of template objects still to walk; none in a real scan, which walks them at once.
    private Queue<GameObject>? _templates;

    private void ScanTemplate(GameObject root)
    {
        if (_templates is null) ScanTree(root);
        else if (!_seen.Contains(root)) _templates.Enqueue(root);
    }

    private bool ScanObject(GameObject obj)
    {
        if (!_seen.Add(obj)) return false;
        foreach (var component in obj.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            _seen.Add(component);
            ScanFields(component, 0);
        }
        return true;
    }

    private void ScanTree(GameObject obj)
    {
        ScanObject(obj);
        foreach (var child in obj.Transform.Children) ScanTree(child.GameObject);
    }

    private void ScanFields(object target, int depth) => FactsOf(target.GetType()).Reader!(target, this, depth);

    // Called by the made readers, once per reference field.
    internal void ScanValue(object? value, int depth)
    {
        if (value is null or string or Delegate or Type || depth > MaxDepth) return;
        var type = value.GetType();
        var facts = FactsOf(type);
        if (facts.Shape == Shape.Skip) return;
        switch (value)
        {
            // The store's own cache and what a renderer drew last frame are no reason to keep an asset.
            case ResourceStore or IFrameRenderer or Rendering.DrawList:
                return;
            case GameObject obj:
                // Objects in the scene are scanned on their own; templates are followed whole.
                if (obj.Scene is null && !obj.IsDestroyed) ScanTemplate(obj.Transform.Root.GameObject);
                return;
            case Component component:
                if (component.GameObject is { Scene: null, IsDestroyed: false } holder) ScanTemplate(holder.Transform.Root.GameObject);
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
                if (facts.Shape == Shape.CollectionOfValues) return;
                foreach (var item in collection) ScanValue(item, depth + 1);
                return;
        }
        if (facts.Shape == Shape.Fields) facts.Reader!(value, this, depth + 1);
    }

    private static TypeFacts FactsOf(Type type) => Facts.TryGetValue(type, out var facts) ? facts : Facts.GetOrAdd(type, Make(type));

    private static TypeFacts Make(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return new TypeFacts(Shape.Skip, null);
        var shape = typeof(IDictionary).IsAssignableFrom(type) ? Shape.Map
            : typeof(ICollection).IsAssignableFrom(type) ? (HoldsReferences(type) ? Shape.Collection : Shape.CollectionOfValues)
            : type.IsValueType || IsOwnType(type) ? Shape.Fields : Shape.Opaque;
        // Components are read by their fields whatever their shape; other values only when they are plain data.
        var readable = shape == Shape.Fields || typeof(Component).IsAssignableFrom(type);
        return new TypeFacts(shape, readable ? MakeReader(type) : null);
    }

    /// <summary>One method reading every reference field of <paramref name="type"/> into <see cref="ScanValue"/>, in the schema's order.</summary>
    private static FieldReader MakeReader(Type type)
    {
        // A struct field that holds no object at all (a vector, a colour, a matrix) has nothing to find.
        var fields = Array.FindAll(ComponentSchema.Of(type).ReferenceFields, f => !IsPlainValue(f.FieldType));
        if (type.ContainsGenericParameters || type.IsByRefLike) return Reflected(fields);
        try
        {
            var method = new DynamicMethod("ReadReferences_" + type.Name, null, [typeof(object), typeof(ReferenceScanner), typeof(int)], typeof(ReferenceScanner), skipVisibility: true);
            var il = method.GetILGenerator();
            var scan = typeof(ReferenceScanner).GetMethod(nameof(ScanValue), BindingFlags.Instance | BindingFlags.NonPublic)!;
            var done = il.DefineLabel();
            // A null target (the warm-up's call) reads nothing.
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Brfalse, done);
            foreach (var field in fields)
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, field);
                if (field.FieldType.IsValueType || field.FieldType.IsGenericParameter) il.Emit(OpCodes.Box, field.FieldType);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, scan);
            }
            il.MarkLabel(done);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<FieldReader>();
        }
        catch (Exception e) when (e is InvalidProgramException or NotSupportedException or ArgumentException or TypeLoadException)
        {
            return Reflected(fields);
        }
    }

    /// <summary>
    /// Walks a one-item collection of the runtime's own type <paramref name="type"/>: its
    /// enumerator through the untyped interfaces is compiled per value-type instantiation, which
    /// otherwise the first scan would pay for.
    /// </summary>
    private static void WalkSample(Type type, ReferenceScanner probe)
    {
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true) return;
        try
        {
            object? sample;
            if (type.IsArray) sample = Array.CreateInstance(type.GetElementType()!, 1);
            else if (type.GetConstructor(Type.EmptyTypes) is null) return;
            else
            {
                sample = Activator.CreateInstance(type);
                var args = type.IsGenericType ? type.GetGenericArguments() : [];
                static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
                if (sample is IDictionary map && args.Length == 2 && args[0].IsValueType) map.Add(Default(args[0])!, Default(args[1]));
                else if (sample is IList list && args.Length == 1) list.Add(Default(args[0]));
            }
            probe.ScanValue(sample, 0);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or MissingMethodException or InvalidOperationException
                                   or TargetInvocationException or MemberAccessException or InvalidCastException)
        {
            // A collection that cannot be made so is compiled when the scan first meets it.
        }
    }

    private static FieldReader Reflected(FieldInfo[] fields) => (target, scanner, depth) =>
    {
        if (target is null) return;
        foreach (var field in fields) scanner.ScanValue(field.GetValue(target), depth);
    };

    /// <summary>
    /// Makes, on a worker, the readers of the components in the game's own assemblies and of the
    /// plain data their fields hold, and runs each once, so the first scan finds them compiled.
    /// Reads types only, never the scene. Once per process.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref _warming, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                var probe = new ReferenceScanner();
                var queue = new Queue<Type>();
                var queued = new HashSet<Type>();
                void Offer(Type t)
                {
                    if (t.IsArray) { Offer(t.GetElementType()!); return; }
                    if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Offer(a);
                    if (t.IsAbstract || t.IsInterface || t.ContainsGenericParameters || t.IsPointer || t.IsByRefLike) return;
                    if (queued.Add(t)) queue.Enqueue(t);
                }
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    if (assembly.IsDynamic || assembly.GetName().Name?.StartsWith("Rubout", StringComparison.Ordinal) != true) continue;
                    Type[] types;
                    try { types = assembly.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
                    // Components, and the game's data a field typed by a base class or interface may hold.
                    foreach (var t in types)
                        if (!t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(Attribute).IsAssignableFrom(t)) Offer(t);
                }
                while (queue.TryDequeue(out var t))
                {
                    var facts = FactsOf(t);
                    facts.Reader?.Invoke(null, probe, 0);
                    if (facts.Shape is Shape.Map or Shape.Collection) WalkSample(t, probe);
                    // Only what the scan reads by its fields leads on to more types.
                    if (facts.Reader is not null)
                        foreach (var f in ComponentSchema.Of(t).ReferenceFields) Offer(f.FieldType);
                }
                // The scan's own code, compiled on values made here.
                probe.ScanValue(new List<object> { new Dictionary<object, object> { [1] = new object[] { (1, "") } } }, 0);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever was not made now is made by the scan that needs it.
                Logging.Log.Warning($"[Resources] preparing the reference scan: {e.Message}");
            }
        }, null);
    }

    private static readonly MethodInfo ContainsReferences = typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!;

    // A value type none of whose fields, however deep, can hold an object.
    private static bool IsPlainValue(Type type)
    {
        if (!type.IsValueType || type.ContainsGenericParameters || type.IsByRefLike) return false;
        try { return !(bool)ContainsReferences.MakeGenericMethod(type).Invoke(null, null)!; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException) { return false; }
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
