using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Velmora.Parser;

/// <summary>
/// Makes the getter and setters of one field as small emitted methods: a few instructions each, far
/// cheaper to make than a compiled expression and as fast to call as a field access through a cast.
/// </summary>
internal sealed class FieldAccess(FieldInfo target)
{
    public FieldInfo Field => target;

    // Struct records and readonly fields can't be assigned through a cast; those rare cases, and runtimes
    // that can't emit code, go through reflection.
    private bool Emits => RuntimeFeature.IsDynamicCodeSupported && !target.DeclaringType!.IsValueType && !target.IsInitOnly;

    public Func<object, object?> Getter()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || target.DeclaringType!.IsValueType)
            return target.GetValue;
        var method = NewMethod("get_", typeof(object), [typeof(object)]);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, target.DeclaringType);
        il.Emit(OpCodes.Ldfld, target);
        if (target.FieldType.IsValueType)
            il.Emit(OpCodes.Box, target.FieldType);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object?>>();
    }

    public Action<object, object?> Setter()
    {
        if (!Emits)
            return target.SetValue;
        var method = NewMethod("set_", typeof(void), [typeof(object), typeof(object)]);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, target.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox_Any, target.FieldType);
        il.Emit(OpCodes.Stfld, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
    }

    public Action<object, TValue> Setter<TValue>()
    {
        if (typeof(TValue) != target.FieldType)
            throw new InvalidOperationException($"Field {target.Name} holds {target.FieldType.Name}, not {typeof(TValue).Name}");
        if (!Emits)
            return (record, value) => target.SetValue(record, value);
        var method = NewMethod("set_", typeof(void), [typeof(object), typeof(TValue)]);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, target.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, target);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, TValue>>();
    }

    private DynamicMethod NewMethod(string prefix, Type result, Type[] parameters) =>
        new(prefix + target.Name, result, parameters, target.DeclaringType!.Module, skipVisibility: true);
}
