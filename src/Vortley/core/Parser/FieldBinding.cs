using System.Collections.Concurrent;
using System.Linq.Expressions;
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

/// <summary>One bound field of a record type: its column binding and compiled access to its value.</summary>
public sealed class FieldBinding
{
    private readonly Func<object, object?> getter;
    private readonly Action<object, object?> setter;
    private readonly Func<object>? factory;

    internal FieldBinding(FieldInfo field, Entry entry)
    {
        Name = field.Name;
        FieldType = field.FieldType;
        Entry = entry;
        Kind = KindOf(FieldType);
        ImplementsParsable = FieldType.IsImplementationOf(typeof(ITSVParsable));
        // A sealed or plain value type holds exactly its declared type, so only these can hide a self-reading value.
        ReadsCurrentValue = ImplementsParsable || (!FieldType.IsValueType && !FieldType.IsSealed) ||
                            Nullable.GetUnderlyingType(FieldType) != null;
        getter = CompileGetter(field);
        setter = CompileSetter(field);
        if (ImplementsParsable)
            factory = CompileFactory(FieldType);
        if (Kind == FieldKind.ENUM)
            EnumMembers = Enum.GetNames(FieldType).ToDictionary(n => n, n => Enum.Parse(FieldType, n), StringComparer.Ordinal);
    }

    public string Name { get; }

    public Type FieldType { get; }

    public Entry Entry { get; }

    internal FieldKind Kind { get; }

    internal bool ImplementsParsable { get; }

    internal bool ReadsCurrentValue { get; }

    internal IReadOnlyDictionary<string, object>? EnumMembers { get; }

    public object? GetValue(object target) => getter(target);

    public void SetValue(object target, object? value) => setter(target, value);

    /// <summary>A new instance of the field's type; a type without a parameterless constructor fails the row.</summary>
    internal ITSVParsable CreateParsable() =>
        (ITSVParsable)(factory ?? throw new MissingMethodException("No parameterless constructor on " + FieldType.Name))();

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

    private static Func<object, object?> CompileGetter(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var read = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    private static Action<object, object?> CompileSetter(FieldInfo field)
    {
        // Struct records and readonly fields can't be assigned through a cast; those rare cases go through reflection.
        if (field.DeclaringType!.IsValueType || field.IsInitOnly)
            return field.SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, field.DeclaringType), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    private static Func<object>? CompileFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
            return null;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    }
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

/// <summary>Per-record-type lookups for the row reader, resolved once per type.</summary>
internal static class RecordBindings<T>
{
    public static readonly FieldBinding[] Fields = FieldBindings.For(typeof(T));

    public static readonly Filter? Filter = typeof(T).GetCustomAttribute<Filter>();
}
