using System.Runtime.CompilerServices;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Adapts asynchronous state machines: the compiler's state machines of script code implement the
/// interface directly; <see cref="Adaptor"/> presents a script object that declares the members by name.
/// </summary>
public sealed class AsyncStateMachineAdaptor() : CrossBindingAdaptor(typeof(Adaptor), typeof(IAsyncStateMachine))
{
    /// <summary>Forwards "MoveNext", "SetStateMachine" and the text form to the script object.</summary>
    public sealed class Adaptor(ScriptDomain appdomain, object instance) : MyAdaptor(appdomain, instance), IAsyncStateMachine
    {
        public void MoveNext() => Invoke(0);

        public void SetStateMachine(IAsyncStateMachine stateMachine) => Invoke(1, stateMachine);

        protected override AdaptMethod[] GetAdaptMethods() =>
        [
            new() { Name = "MoveNext", ParamCount = 0 },
            new() { Name = "SetStateMachine", ParamCount = 1 },
        ];
    }
}
