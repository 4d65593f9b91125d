using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Rendering;
using Velmora.Utils;
using Range = Velmora.Utils.Range;

namespace Velmora.Parser;

/// <summary>How a cell's text becomes a field's value, in the order the kinds are tried.</summary>
internal enum FieldKind
{
    TEXT,
    FLOAT,
    INT,
    BOOL,
    RANGE,
    MATERIAL_PROP,
    // Self-reading cell types are decided between MATERIAL_PROP and WEIGHTED_LIST (see TSVParser.TryGetValue).
    WEIGHTED_LIST,
    VECTOR2,
    VECTOR3,
    VECTOR4,
    VECTOR2_INT,
    VECTOR3_INT,
    COLOR,
    INT_ARRAY,
    FLOAT_ARRAY,
    ENUM,
    UNSUPPORTED,
}

/// <summary>One bound field of a record type: its column binding and typed access to its value.</summary>
public sealed class FieldBinding
{
    private const int SlowUses = 16;

    private readonly FieldAccess access;
    private Func<object, object?>? getter;
    private Action<object, object?>? setter;
    private Delegate? typedSetter;
    private int slowUses;
    private Dictionary<string, object>? enumMembers;

    internal FieldBinding(FieldInfo field, Entry entry)
    {
        Name = field.Name;
        FieldType = field.FieldType;
        Entry = entry;
        Kind = KindOf(FieldType);
        access = new FieldAccess(field);
        ImplementsParsable = FieldType.IsImplementationOf(typeof(ITSVParsable));
        // A sealed or plain value type holds exactly its declared type, so only these can hide a self-reading value.
        ReadsCurrentValue = ImplementsParsable || (!FieldType.IsValueType && !FieldType.IsSealed) ||
                            Nullable.GetUnderlyingType(FieldType) != null;
    }

    public string Name { get; }

    public Type FieldType { get; }

    public Entry Entry { get; }

    internal FieldKind Kind { get; }

    internal bool ImplementsParsable { get; }

    internal bool ReadsCurrentValue { get; }

    /// <summary>Enum fields: member name to boxed member, made when the first cell is read.</summary>
    internal IReadOnlyDictionary<string, object>? EnumMembers => Kind == FieldKind.ENUM ? EnumTable() : null;

    internal bool TryEnumMember(ReadOnlySpan<char> name, out object member) =>
        EnumTable().GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out member!);

    private Dictionary<string, object> EnumTable()
    {
        if (enumMembers != null)
            return enumMembers;
        var names = Enum.GetNames(FieldType);
        var values = Enum.GetValuesAsUnderlyingType(FieldType);
        var members = new Dictionary<string, object>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
            members[names[i]] = Enum.ToObject(FieldType, values.GetValue(i)!);
        return enumMembers = members;
    }

    // A field used a few times (settings, a short sheet at start-up) goes through reflection; one used more
    // often gets its own small methods, so long sheets neither box nor reflect.
    public object? GetValue(object target)
    {
        if (getter == null && !Frequent())
            return access.Field.GetValue(target);
        return (getter ??= access.Getter())(target);
    }

    public void SetValue(object target, object? value)
    {
        if (setter == null && !Frequent())
            access.Field.SetValue(target, value);
        else
            (setter ??= access.Setter())(target, value);
    }

    /// <summary>Sets a value of exactly the field's type; once the field is in frequent use, without boxing it.</summary>
    internal void Set<TValue>(object target, TValue value)
    {
        if (typedSetter is not Action<object, TValue> set)
        {
            if (!Frequent())
            {
                access.Field.SetValue(target, value);
                return;
            }
            typedSetter = set = access.Setter<TValue>();
        }
        set(target, value);
    }

    private bool Frequent() => ++slowUses > SlowUses;

    /// <summary>A new instance of the field's type; a type without a parameterless constructor fails the row.</summary>
    internal ITSVParsable CreateParsable()
    {
        var type = FieldType;
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
            throw new MissingMethodException("No parameterless constructor on " + type.Name);
        return (ITSVParsable)Activator.CreateInstance(type)!;
    }

    private static FieldKind KindOf(Type type)
    {
        if (type == typeof(string)) return FieldKind.TEXT;
        if (type == typeof(float)) return FieldKind.FLOAT;
        if (type == typeof(int)) return FieldKind.INT;
        if (type == typeof(bool)) return FieldKind.BOOL;
        if (type == typeof(Range)) return FieldKind.RANGE;
        if (type == typeof(MaterialProp)) return FieldKind.MATERIAL_PROP;
        if (type == typeof(WeightedList)) return FieldKind.WEIGHTED_LIST;
        if (type == typeof(Vector2)) return FieldKind.VECTOR2;
        if (type == typeof(Vector3)) return FieldKind.VECTOR3;
        if (type == typeof(Vector4)) return FieldKind.VECTOR4;
        if (type == typeof(Vector2Int)) return FieldKind.VECTOR2_INT;
        if (type == typeof(Vector3Int)) return FieldKind.VECTOR3_INT;
        if (type == typeof(Color)) return FieldKind.COLOR;
        if (type == typeof(int[])) return FieldKind.INT_ARRAY;
        if (type == typeof(float[])) return FieldKind.FLOAT_ARRAY;
        if (type.IsEnum) return FieldKind.ENUM;
        return FieldKind.UNSUPPORTED;
    }
}

/// <summary>The bound fields of a type in declaration order, built once per type.</summary>
public static class FieldBindings
{
    private static readonly ConcurrentDictionary<Type, FieldBinding[]> cache = new();

    public static FieldBinding[] For(Type type) => cache.GetOrAdd(type, Build);

    private static FieldBinding[] Build(Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        var bound = new List<FieldBinding>(fields.Length);
        foreach (var field in fields)
        {
            if (BindingAttributes.EntryOf(field) is { } entry)
                bound.Add(new FieldBinding(field, entry));
        }
        return bound.ToArray();
    }
}

/// <summary>Per-record-type lookups for the row reader, resolved once per type.</summary>
internal static class RecordBindings<T>
{
    public static readonly FieldBinding[] Fields = FieldBindings.For(typeof(T));

    public static readonly Filter? Filter = BindingAttributes.FilterOf(typeof(T));
}
