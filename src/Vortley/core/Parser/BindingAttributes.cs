using System.Reflection;

namespace Velmora.Parser;

/// <summary>
/// Reads the binding attributes from their metadata and makes them with their own constructors: the
/// first parse of a sheet then skips the framework's general attribute construction, a costly first use.
/// </summary>
internal static class BindingAttributes
{
    public static Entry? EntryOf(FieldInfo field)
    {
        foreach (var data in field.GetCustomAttributesData())
        {
            if (data.AttributeType != typeof(Entry))
                continue;
            var args = data.ConstructorArguments;
            var entry = args.Count switch
            {
                0 => new Entry(),
                1 when args[0].Value is bool requireValue => new Entry(requireValue),
                1 => new Entry((string)args[0].Value!),
                _ => new Entry((string)args[0].Value!, (bool)args[1].Value!),
            };
            foreach (var named in data.NamedArguments)
            {
                if (named.MemberName == nameof(Entry.Format))
                    entry.Format = (string?)named.TypedValue.Value;
            }
            return entry;
        }
        return null;
    }

    public static Filter? FilterOf(Type type)
    {
        foreach (var data in type.GetCustomAttributesData())
        {
            if (data.AttributeType == typeof(Filter))
                return new Filter((string)data.ConstructorArguments[0].Value!);
        }
        return null;
    }
}
