using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Parser;

/// <summary>One bound field of a record type: its column binding and access to its value.</summary>
public sealed class FieldBinding
{
    private readonly FieldInfo info;

    internal FieldBinding(FieldInfo field, Entry entry)
    {
        info = field;
        Entry = entry;
    }

    public string Name => info.Name;

    public Type FieldType => info.FieldType;

    public Entry Entry { get; }

    public object? GetValue(object target) => info.GetValue(target);

    public void SetValue(object target, object? value) => info.SetValue(target, value);
}

/// <summary>The bound fields of a type in declaration order, built once per type.</summary>
public static class FieldBindings
{
    private static readonly ConcurrentDictionary<Type, FieldBinding[]> cache = new();

    public static FieldBinding[] For(Type type) => cache.GetOrAdd(type, Build);

    private static FieldBinding[] Build(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (Field: f, Entry: f.GetCustomAttribute<Entry>()))
            .Where(p => p.Entry != null)
            .OrderBy(p => p.Field.MetadataToken)
            .Select(p => new FieldBinding(p.Field, p.Entry!))
            .ToArray();
}
