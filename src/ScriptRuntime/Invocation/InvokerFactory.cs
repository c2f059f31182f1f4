using System.Reflection;
using System.Reflection.Emit;

namespace Karst.ScriptRuntime.Invocation;

/// <summary>
/// Builds a <see cref="CompiledInvoker"/> per method as a dynamic method, once: the hot path of script
/// calls is then a delegate call plus casts, not reflection. Any thread.
/// </summary>
internal static class InvokerFactory
{
    private static readonly MethodInfo ArgumentMethod =
        typeof(InvokerFactory).GetMethod(nameof(Argument), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Compiles a call of <paramref name="method"/>. A constructor runs on the instance it is given
    /// (which the caller has allocated). Virtual methods dispatch on the instance.
    /// </summary>
    public static CompiledInvoker Create(MethodBase method)
    {
        CheckSupported(method);
        var parameters = method.GetParameters();
        // The first parameter is an unused closure: a delegate bound to it calls without the shuffle
        // that open static delegates need. Hosted in the method's own module, the invoker may inline the
        // method, and goes when a collectible script assembly is unloaded.
        var dynamicMethod = new DynamicMethod(
            $"invoke {method.DeclaringType?.Name}.{method.Name}",
            typeof(object),
            [typeof(object), typeof(object), typeof(object?[])],
            method.Module,
            skipVisibility: true);
        var il = dynamicMethod.GetILGenerator();

        var byRefLocals = new LocalBuilder?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType.IsByRef)
            {
                var element = parameters[i].ParameterType.GetElementType()!;
                byRefLocals[i] = il.DeclareLocal(element);
                EmitArgument(il, i, element);
                il.Emit(OpCodes.Stloc, byRefLocals[i]!);
            }
        }

        if (!method.IsStatic)
        {
            var declaring = method.DeclaringType!;
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            if (byRefLocals[i] is { } local)
            {
                il.Emit(OpCodes.Ldloca, local);
            }
            else
            {
                EmitArgument(il, i, parameters[i].ParameterType);
            }
        }

        EmitCallAndResult(il, method);

        if (byRefLocals.Any(l => l is not null))
        {
            var result = il.DeclareLocal(typeof(object));
            il.Emit(OpCodes.Stloc, result);
            for (var i = 0; i < parameters.Length; i++)
            {
                if (byRefLocals[i] is not { } local)
                {
                    continue;
                }
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldloc, local);
                if (local.LocalType.IsValueType)
                {
                    il.Emit(OpCodes.Box, local.LocalType);
                }
                il.Emit(OpCodes.Stelem_Ref);
            }
            il.Emit(OpCodes.Ldloc, result);
        }
        il.Emit(OpCodes.Ret);
        return (CompiledInvoker)dynamicMethod.CreateDelegate(typeof(CompiledInvoker), null);
    }

    private static void EmitCallAndResult(ILGenerator il, MethodBase method)
    {
        if (method is ConstructorInfo constructor)
        {
            il.Emit(OpCodes.Call, constructor);
            il.Emit(OpCodes.Ldnull);
            return;
        }
        var info = (MethodInfo)method;
        var dispatch = info.IsVirtual && !info.DeclaringType!.IsValueType;
        il.Emit(dispatch ? OpCodes.Callvirt : OpCodes.Call, info);
        if (info.ReturnType == typeof(void))
        {
            il.Emit(OpCodes.Ldnull);
        }
        else if (info.ReturnType.IsValueType)
        {
            il.Emit(OpCodes.Box, info.ReturnType);
        }
    }

    private static void EmitArgument(ILGenerator il, int index, Type type)
    {
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_Ref);
        if (type.IsValueType)
        {
            il.Emit(OpCodes.Call, ArgumentMethod.MakeGenericMethod(type));
        }
        else if (type != typeof(object))
        {
            il.Emit(OpCodes.Castclass, type);
        }
    }

    private static void CheckSupported(MethodBase method)
    {
        if (method.ContainsGenericParameters)
        {
            throw new NotSupportedException($"{method.DeclaringType?.FullName}.{method.Name} is open generic and cannot be invoked.");
        }
        var types = method.GetParameters().Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType);
        if (method is MethodInfo info)
        {
            types = types.Append(info.ReturnType);
            if (info.ReturnType.IsByRef)
            {
                throw new NotSupportedException($"{method.DeclaringType?.FullName}.{method.Name} returns by reference and cannot be invoked.");
            }
        }
        if (types.Any(t => t.IsPointer || t.IsByRefLike))
        {
            throw new NotSupportedException(
                $"{method.DeclaringType?.FullName}.{method.Name} takes or returns a pointer or stack-only type and cannot be invoked with boxed arguments.");
        }
    }

    // A missing argument for a value-type parameter is that type's default, as reflection does it.
    private static T Argument<T>(object? value) => value is null ? default! : (T)value;
}
