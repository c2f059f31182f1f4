using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>Step 1: one instance of every cross-binding adaptor the shell declares, in declaration order.</summary>
public class RegisterCrossBindingAdaptorHelper : ScriptRegistration<RegisterCrossBindingAdaptorHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        var adaptors = typeof(MainScript).Assembly.GetTypes()
            .Where(t => typeof(CrossBindingAdaptor).IsAssignableFrom(t) && !t.IsAbstract)
            .OrderBy(t => t.MetadataToken);
        foreach (var type in adaptors)
        {
            appdomain.RegisterCrossBindingAdaptor((CrossBindingAdaptor)Activator.CreateInstance(type)!);
        }
    }
}
