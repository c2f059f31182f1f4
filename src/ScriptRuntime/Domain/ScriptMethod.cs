using System.Reflection;
using System.Runtime.CompilerServices;
using Karst.ScriptRuntime.Invocation;

namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// A method or constructor that the shell calls through <see cref="ScriptDomain.Invoke"/>. Its compiled
/// invoker is built on first use and kept. Immutable apart from that cache; any thread.
/// </summary>
public sealed class ScriptMethod
{
    private CompiledInvoker? invoker;

    internal ScriptMethod(MethodBase method)
    {
        ReflectionMethod = method;
        ParameterCount = method.GetParameters().Length;
        IsStatic = method.IsStatic;
    }

    /// <summary>The reflected method (a <see cref="MethodInfo"/> or a <see cref="ConstructorInfo"/>).</summary>
    public MethodBase ReflectionMethod { get; }

    public string Name => ReflectionMethod.Name;

    public int ParameterCount { get; }

    public bool IsStatic { get; }

    /// <summary>True for a constructor, which <see cref="ScriptDomain.Invoke"/> runs on the instance it is given.</summary>
    public bool IsConstructor => ReflectionMethod is ConstructorInfo;

    /// <summary>The type that declares the method (a script type, or an engine or shell type for inherited methods).</summary>
    public Type DeclaringType => ReflectionMethod.DeclaringType!;

    internal CompiledInvoker Invoker => invoker ?? CreateInvoker();

    public override string ToString() => CallDescription.Of(ReflectionMethod);

    // Two threads may both build it on first use; either result is good. Kept out of line so that the
    // hot path stays small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private CompiledInvoker CreateInvoker() => invoker = InvokerFactory.Create(ReflectionMethod);
}
