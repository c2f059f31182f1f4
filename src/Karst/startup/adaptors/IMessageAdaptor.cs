using Google.Protobuf;
using Google.Protobuf.Reflection;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Adapts protobuf messages: script classes implement the message interface directly and go through
/// coded streams as any message does; <see cref="Adaptor"/> presents a script object that declares the
/// members by name.
/// </summary>
public sealed class IMessageAdaptor() : CrossBindingAdaptor(typeof(Adaptor), typeof(IMessage))
{
    /// <summary>Forwards "MergeFrom" (entry 0), "WriteTo" (entry 1) and "CalculateSize" (entry 2) to the script object.</summary>
    public sealed class Adaptor(ScriptDomain appdomain, object instance) : MyAdaptor(appdomain, instance), IMessage
    {
        /// <summary>The script message's descriptor when it has one; messages written by hand have none.</summary>
        public MessageDescriptor Descriptor => (ILInstance as IMessage)?.Descriptor
            ?? throw new NotSupportedException($"{ILInstance.GetType().FullName} declares no message descriptor.");

        public void MergeFrom(CodedInputStream input) => Invoke(0, input);

        public void WriteTo(CodedOutputStream output) => Invoke(1, output);

        public int CalculateSize() => (int)Invoke(2)!;

        protected override AdaptMethod[] GetAdaptMethods() =>
        [
            new() { Name = "MergeFrom", ParamCount = 1 },
            new() { Name = "WriteTo", ParamCount = 1 },
            new() { Name = "CalculateSize", ParamCount = 0 },
        ];
    }
}
