using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rubout.Platform.Logging;

namespace Rubout.Desktop;

/// <summary>
/// Compiles the game's own methods on a background thread while the window opens and the splash
/// shows. Without it each method is compiled on the frame that first calls it, and the first
/// win, the first tween of a panel or the first stroke cost the frame several milliseconds.
/// Generic types are compiled for a few common arguments; generic methods are left alone.
/// </summary>
internal static class JitWarmUp
{
    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    public static Thread Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "jit warm-up",
        };
        thread.Start();
        return thread;
    }

    private static void Run(Assembly[] assemblies)
    {
        var watch = Stopwatch.StartNew();
        var methods = 0;
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                if (!type.IsGenericTypeDefinition) methods += PrepareType(type);
                else foreach (var closed in Closings(type)) methods += PrepareType(closed);
            }
        // Generic code over the game's own value types is not among the methods above: the parts
        // the first level preparation runs are run here once.
        try { Platform.Rendering.LevelArt.WarmUp(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning($"[Desktop] warming up the level art lookup: {e.Message}"); }
        Log.Info($"[Desktop] {methods} methods compiled ahead in {watch.ElapsedMilliseconds} ms");
    }

    private static int PrepareType(Type type)
    {
        if (type.ContainsGenericParameters) return 0;
        var methods = 0;
        foreach (var method in type.GetMethods(All)) methods += Prepare(method);
        foreach (var constructor in type.GetConstructors(All))
            if (!constructor.IsStatic) methods += Prepare(constructor);
        return methods;
    }

    // Generic types of one or two parameters closed over what the game animates and keeps (the
    // value types of tweens, and object, which stands for every reference type's shared code).
    private static readonly Type[] Arguments =
        [typeof(object), typeof(float), typeof(int), typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(Platform.Color)];

    private static IEnumerable<Type> Closings(Type definition)
    {
        var count = definition.GetGenericArguments().Length;
        if (count is < 1 or > 2) yield break;
        foreach (var a in Arguments)
        {
            if (count == 1)
            {
                if (Close(definition, a) is { } one) yield return one;
                continue;
            }
            foreach (var b in Arguments)
                if (Close(definition, a, b) is { } two) yield return two;
        }
    }

    private static Type? Close(Type definition, params Type[] arguments)
    {
        try { return definition.MakeGenericType(arguments); }
        catch (ArgumentException) { return null; }   // a constraint the arguments do not meet
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return [.. e.Types.OfType<Type>()]; }
    }

    private static int Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        var impl = method.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException
            or TypeLoadException or FileNotFoundException or InvalidProgramException)
        {
            // A method that cannot be compiled ahead is compiled when called, as without the warm-up.
            return 0;
        }
    }
}
