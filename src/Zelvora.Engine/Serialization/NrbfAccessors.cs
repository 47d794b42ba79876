using System.Reflection;
using System.Reflection.Emit;

namespace Zelvora.Engine.Serialization;

/// <summary>
/// Typed field getters, setters and constructors compiled once per stored class, so a write or
/// a read touches no reflection and boxes no member value. An owner that is a value type is
/// passed boxed, and the setter changes the box in place.
/// </summary>
internal static class NrbfAccessors
{
    public static Func<object, T> Getter<T>(FieldInfo field)
    {
        var method = new DynamicMethod("get_" + field.Name, typeof(T), [typeof(object)], typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitOwner(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, T>>();
    }

    public static Action<object, T> Setter<T>(FieldInfo field)
    {
        var method = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(T)], typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        EmitOwner(il, field.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, T>>();
    }

    /// <summary>Makes an empty instance through the constructor without parameters (a value type boxed as its default).</summary>
    public static Func<object> Constructor(Type type)
    {
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type} has no constructor without parameters");
        var method = new DynamicMethod("new_" + type.Name, typeof(object), Type.EmptyTypes, typeof(NrbfAccessors).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Newobj, constructor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object>>();
    }

    private static void EmitOwner(ILGenerator il, Type owner)
    {
        if (owner.IsValueType) il.Emit(OpCodes.Unbox, owner);
        else il.Emit(OpCodes.Castclass, owner);
    }
}
