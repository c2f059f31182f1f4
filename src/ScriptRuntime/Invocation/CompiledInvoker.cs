namespace Karst.ScriptRuntime.Invocation;

/// <summary>
/// A compiled call of one method: casts the instance and the arguments, calls, and boxes the result
/// (null for no result and for constructors). By-reference arguments are written back into the array.
/// </summary>
internal delegate object? CompiledInvoker(object? instance, object?[] arguments);
