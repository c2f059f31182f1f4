using System.Collections;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Adapts exceptions: script exception classes derive from the base exception directly;
/// <see cref="Adaptor"/> is an exception that presents a script object declaring the members by name
/// (the overridable ones; the others are not virtual on the CLR and keep the carrier's own).
/// </summary>
public sealed class ExceptionAdapter() : CrossBindingAdaptor(typeof(Adaptor), typeof(Exception))
{
    /// <summary>Forwards "get_Message", "get_Data", "GetBaseException", "get_StackTrace", the help link, the source and the text form.</summary>
    public sealed class Adaptor : Exception, Karst.ScriptRuntime.Registration.IScriptObjectCarrier
    {
        private readonly Forwarder forward;

        public Adaptor(ScriptDomain appdomain, object instance)
        {
            forward = new Forwarder(appdomain, instance);
        }

        public object ILInstance => forward.ILInstance;

        object? IScriptObjectCarrier.ScriptObject => forward.ILInstance;

        public override string Message => (string)forward.Invoke(0)!;

        public override IDictionary Data => (IDictionary)forward.Invoke(1)!;

        public override Exception GetBaseException() => (Exception)forward.Invoke(2)!;

        public override string? StackTrace => (string?)forward.Invoke(3);

        public override string? HelpLink
        {
            get => (string?)forward.Invoke(4);
            set => forward.Invoke(5, value);
        }

        public override string? Source
        {
            get => (string?)forward.Invoke(6);
            set => forward.Invoke(7, value);
        }

        public override string ToString() => (string)forward.Invoke(8)!;

        private sealed class Forwarder(ScriptDomain appdomain, object instance) : MyAdaptor(appdomain, instance)
        {
            protected override AdaptMethod[] GetAdaptMethods() =>
            [
                new() { Name = "get_Message", ParamCount = 0 },
                new() { Name = "get_Data", ParamCount = 0 },
                new() { Name = "GetBaseException", ParamCount = 0 },
                new() { Name = "get_StackTrace", ParamCount = 0 },
                new() { Name = "get_HelpLink", ParamCount = 0 },
                new() { Name = "set_HelpLink", ParamCount = 1 },
                new() { Name = "get_Source", ParamCount = 0 },
                new() { Name = "set_Source", ParamCount = 1 },
                new() { Name = "ToString", ParamCount = 0 },
            ];
        }
    }
}
