using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Rubout.Services;

/// <summary>
/// Builds every record type's readers on a worker: compiling the readers' expressions (and, for
/// the first one, the expression compiler itself) costs the frame that sends a type's first
/// event several milliseconds, and the first events come while the level is already showing.
/// </summary>
internal static class AnalyticsRecordTypes
{
    private static int _started;

    /// <summary>Once per process; returns at once. A type the frame thread needs first waits for the worker's build of it.</summary>
    public static void PrepareAll()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            var send = typeof(FirebaseManager).GetMethods().First(m => m.Name == nameof(FirebaseManager.LogEvent) && m.IsGenericMethodDefinition);
            foreach (var type in typeof(IAnalyticsRecord).Assembly.GetTypes())
            {
                if (!type.IsValueType || !typeof(IAnalyticsRecord).IsAssignableFrom(type) || type.ContainsGenericParameters) continue;
                try
                {
                    var fields = typeof(AnalyticsRecordFields<>).MakeGenericType(type);
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(fields.TypeHandle);
                    // Each reader once, so the compiled delegates are turned into machine code here too.
                    fields.GetMethod("ReadAll", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [Activator.CreateInstance(type)]);
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(send.MakeGenericMethod(type).MethodHandle);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A type not built here is built by its first event, which reports what is wrong with it.
                    Platform.Logging.Log.Warning("[Firebase] preparing the event record " + type.Name + ": " + e.Message);
                }
            }
        }, null);
    }
}

/// <summary>
/// The readable properties of a record type, in declaration order, each with a reader that
/// gives its value as text: an enumeration value by its name, a text as it is (none stays none).
/// Built once per type, so sending an event reads the fields without boxing the record.
/// </summary>
internal static class AnalyticsRecordFields<T> where T : struct, IAnalyticsRecord
{
    public static readonly (string Name, Func<T, string?> Read)[] Fields = Build();

    /// <summary>Reads every field of a record once (the warm-up's run of the readers).</summary>
    public static void ReadAll(T record)
    {
        foreach (var (_, read) in Fields) read(record);
    }

    private static (string, Func<T, string?>)[] Build() =>
        typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken) // metadata order is declaration order
            .Select(p => (p.Name, Reader(p)))
            .ToArray();

    private static Func<T, string?> Reader(PropertyInfo property)
    {
        var record = Expression.Parameter(typeof(T), "record");
        var value = Expression.Property(record, property);
        var type = property.PropertyType;
        if (type == typeof(string))
            return Expression.Lambda<Func<T, string?>>(value, record).Compile();
        if (type.IsEnum)
        {
            var names = Enum.GetValues(type).Cast<object>()
                .GroupBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture))
                .ToDictionary(g => g.Key, g => Enum.GetName(type, g.First())!);
            var number = Expression.Lambda<Func<T, long>>(Expression.Convert(value, typeof(long)), record).Compile();
            return r =>
            {
                var n = number(r);
                return names.TryGetValue(n, out var name) ? name : n.ToString(CultureInfo.InvariantCulture);
            };
        }
        var boxed = Expression.Lambda<Func<T, object?>>(Expression.Convert(value, typeof(object)), record).Compile();
        return r => boxed(r) switch
        {
            null => null,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var o => o.ToString(),
        };
    }
}
