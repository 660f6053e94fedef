using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;

namespace Rubout.Services;

/// <summary>
/// The readable properties of a record type, in declaration order, each with a reader that
/// gives its value as text: an enumeration value by its name, a text as it is (none stays none).
/// Built once per type, so sending an event reads the fields without boxing the record.
/// </summary>
internal static class AnalyticsRecordFields<T> where T : struct, IAnalyticsRecord
{
    public static readonly (string Name, Func<T, string?> Read)[] Fields = Build();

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
