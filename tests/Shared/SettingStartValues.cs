using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// The start values of the framework's static settings: every public static field, neither
/// constant nor read-only, of the framework assembly's types, when it holds a number, a flag, a
/// text, a callback or a list of those (an object such as an open connection is its owner's to close). They are read as the test assembly loads, before any
/// case runs, and <see cref="Restore"/> writes them back, so a setting added later is restored
/// without being listed anywhere.
/// </summary>
public static class SettingStartValues
{
    private static (FieldInfo Field, object? Value)[] sm_startValues = [];

#pragma warning disable CA2255 // The values must be read before the first case can change one.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Capture() => sm_startValues = Read(typeof(BaseSetting).Assembly);

    /// <summary>The fields this covers, for tests of the rule itself.</summary>
    public static IEnumerable<FieldInfo> Fields => sm_startValues.Select(entry => entry.Field);

    public static void Restore()
    {
        foreach (var (field, value) in sm_startValues)
        {
            if (value is object[] items && field.GetValue(null) is IList list)
            {
                list.Clear();
                foreach (object item in items)
                {
                    list.Add(item);
                }
            }
            else
            {
                field.SetValue(null, value);
            }
        }
    }

    private static (FieldInfo, object?)[] Read(Assembly assembly) =>
        assembly.GetTypes()
            .Where(type => !type.IsGenericTypeDefinition)
            .SelectMany(type => type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(field => !field.IsInitOnly && !field.IsLiteral && IsRestorable(field.FieldType))
            .Select(field => (field, Snapshot(field.GetValue(null))))
            .ToArray();

    private static object? Snapshot(object? value) =>
        value is IList list ? list.Cast<object>().ToArray() : value;

    private static bool IsRestorable(Type type) =>
        IsPlain(type) || typeof(Delegate).IsAssignableFrom(type) ||
        (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsPlain(type.GetGenericArguments()[0]));

    private static bool IsPlain(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal);
    }
}
