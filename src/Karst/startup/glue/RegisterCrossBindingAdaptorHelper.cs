using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>Step 1: one instance of every cross-binding adaptor the shell declares, in declaration order.</summary>
public class RegisterCrossBindingAdaptorHelper : ScriptRegistration<RegisterCrossBindingAdaptorHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        // Listed rather than found by scanning the shell's types, which would cost every start-up several milliseconds.
        appdomain.RegisterCrossBindingAdaptor(new EnumeratorAdapter());
        appdomain.RegisterCrossBindingAdaptor(new ExceptionAdapter());
        appdomain.RegisterCrossBindingAdaptor(new AsyncStateMachineAdaptor());
        appdomain.RegisterCrossBindingAdaptor(new ComponentAdapter());
        appdomain.RegisterCrossBindingAdaptor(new IMessageAdaptor());
    }
}
