using System.Collections;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Registration;

namespace Karst;

/// <summary>
/// Adapts script enumerators (a routine that waits and resumes is one): script classes implement the
/// enumerator and disposable interfaces directly; <see cref="Adaptor"/> presents a script object that
/// declares the members by name through those interfaces.
/// </summary>
public sealed class EnumeratorAdapter()
    : CrossBindingAdaptor(typeof(Adaptor), typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable))
{
    /// <summary>Forwards "get_Current", "Dispose", "MoveNext", "Reset" and the text form to the script object.</summary>
    public sealed class Adaptor(ScriptDomain appdomain, object instance) : MyAdaptor(appdomain, instance), IEnumerator<object>
    {
        private const int Current = 0;
        private const int Disposal = 1;
        private const int Next = 2;
        private const int Rewind = 3;

        object IEnumerator<object>.Current => Invoke(Current)!;

        object IEnumerator.Current => Invoke(Current)!;

        public bool MoveNext() => (bool)Invoke(Next)!;

        public void Reset() => Invoke(Rewind);

        public void Dispose() => Invoke(Disposal);

        // A class that implements the interfaces explicitly has only the explicit names.
        protected override AdaptMethod[] GetAdaptMethods() =>
        [
            new() { Name = Has("get_Current", 0) ? "get_Current" : "System.Collections.IEnumerator.get_Current", ParamCount = 0 },
            new() { Name = Has("Dispose", 0) ? "Dispose" : "System.IDisposable.Dispose", ParamCount = 0 },
            new() { Name = "MoveNext", ParamCount = 0 },
            new() { Name = "Reset", ParamCount = 0 },
        ];
    }
}
