using System.Collections.Concurrent;

namespace Velmora.Parser;

/// <summary>Settings mode's key to field table of a type, checked and built once per type.</summary>
internal static class SettingsBindings
{
    private static readonly ConcurrentDictionary<Type, (Dictionary<string, FieldBinding>? Table, string? Error)> cache = new();

    /// <summary>The table; a binding without an id, or an id bound twice, refuses the whole type on every call.</summary>
    public static Dictionary<string, FieldBinding> For(Type type)
    {
        var (table, error) = cache.GetOrAdd(type, Build);
        return table ?? throw new InvalidOperationException(error);
    }

    private static (Dictionary<string, FieldBinding>?, string?) Build(Type type)
    {
        var bindings = new Dictionary<string, FieldBinding>(StringComparer.Ordinal);
        foreach (var binding in FieldBindings.For(type))
        {
            var id = binding.Entry.Id;
            if (string.IsNullOrEmpty(id))
                return (null, $"Field '{binding.Name}' of {type.Name} has no column id.");
            if (!bindings.TryAdd(id, binding))
                return (null, $"Column id '{id}' is bound twice on {type.Name}.");
        }
        return (bindings, null);
    }
}
