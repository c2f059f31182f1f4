/*
 * Records on a script domain the signatures of callbacks that return a value, one call for each
 * combination of argument and return types. LoadScriptRuntime reaches Register through the
 * inherited HelperRegister, which rejects a null domain and reuses one shared instance, after the
 * method-delegate family and before the delegate convertors. The class holds no state of its own,
 * so a second domain needs the whole list run on it again.
 */
using System.Numerics;
using System.Reflection;
using Karst.Engine;
using Karst.Engine.UI;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>Step 4: the function-delegate shapes, in order. A script object is a plain object on the CLR.</summary>
public class RegisterFunctionDelegateHelper : ScriptRegistration<RegisterFunctionDelegateHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        appdomain.RegisterFunctionDelegate<IMessageAdaptor.Adaptor>();
        appdomain.RegisterFunctionDelegate<IMessageAdaptor.Adaptor, int>();
        // Type arguments read as in Func, with the result last: this shape takes two adaptors and
        // returns an int, while a single type argument, as in the first call, means no parameters.
        appdomain.RegisterFunctionDelegate<IMessageAdaptor.Adaptor, IMessageAdaptor.Adaptor, int>();
        appdomain.RegisterFunctionDelegate<string, bool>();
        appdomain.RegisterFunctionDelegate<object, string>();
        appdomain.RegisterFunctionDelegate<ParameterInfo, string>();
        appdomain.RegisterFunctionDelegate<Task<object>>();
        // Same signature as Predicate<EngineObject>, for which step 5 registers a convertor.
        appdomain.RegisterFunctionDelegate<EngineObject, bool>();
        appdomain.RegisterFunctionDelegate<bool>();
        appdomain.RegisterFunctionDelegate<ParameterInfo, Type>();
        appdomain.RegisterFunctionDelegate<Type, string>();
        appdomain.RegisterFunctionDelegate<object, Type>();
        appdomain.RegisterFunctionDelegate<object>();
        appdomain.RegisterFunctionDelegate<List<object>, bool>();
        appdomain.RegisterFunctionDelegate<List<object>, IEnumerable<object>>();
        appdomain.RegisterFunctionDelegate<float>();
        appdomain.RegisterFunctionDelegate<Task>();
        appdomain.RegisterFunctionDelegate<EnumeratorAdapter.Adaptor, bool>();
        appdomain.RegisterFunctionDelegate<EnumeratorAdapter.Adaptor, string>();
        appdomain.RegisterFunctionDelegate<ComponentAdapter.Adaptor, bool>();
        appdomain.RegisterFunctionDelegate<object, string>();
        appdomain.RegisterFunctionDelegate<KeyValuePair<string, object>, object>();
        appdomain.RegisterFunctionDelegate<KeyValuePair<string, object>, bool>();
        appdomain.RegisterFunctionDelegate<KeyValuePair<string, object>, string>();
        appdomain.RegisterFunctionDelegate<Type, Type>();
        appdomain.RegisterFunctionDelegate<ComponentAdapter.Adaptor, string>();
        appdomain.RegisterFunctionDelegate<Vector2>();
        appdomain.RegisterFunctionDelegate<Vector3>();
        // The one shape here without a result: its type argument is a parameter, not a return
        // type. Step 3 has registered the same shape on this domain by now.
        appdomain.RegisterMethodDelegate<PointerEventData>();
        // Two strings in, an int out: the signature of Comparison<string>, which has its convertor
        // in step 5.
        appdomain.RegisterFunctionDelegate<string, string, int>();
    }
}
