using System.Globalization;
using Karst.Engine.Json;
using Karst.ScriptRuntime.Domain;

namespace Karst;

/// <summary>
/// Step 6: JSON mapper converters. Floats are written as their text form and read back with the
/// current culture; the fourteen <see cref="BindableProperty{T}"/> forms are written as the property's
/// text form and read back into a new property. (The shell has no tamper-guarded value types, so their
/// converters are not registered.) The converters are process-wide.
/// </summary>
public class RegisterJsonMapperHelper : ScriptRegistration<RegisterJsonMapperHelper>
{
    public override void Register(ScriptDomain appdomain)
    {
        JsonMapper.RegisterExporter<float>((value, writer) => writer.Write(value.ToString(CultureInfo.CurrentCulture)));
        JsonMapper.RegisterImporter<string, float>(text => float.Parse(text, CultureInfo.CurrentCulture));
        // The forms of BindableProperty.ValueTypes, each named: compiled ahead of time, where making them
        // through reflection would compile fourteen generic forms at every start-up.
        RegisterBindableProperty<bool>();
        RegisterBindableProperty<byte>();
        RegisterBindableProperty<char>();
        RegisterBindableProperty<decimal>();
        RegisterBindableProperty<double>();
        RegisterBindableProperty<short>();
        RegisterBindableProperty<int>();
        RegisterBindableProperty<long>();
        RegisterBindableProperty<object>();
        RegisterBindableProperty<sbyte>();
        RegisterBindableProperty<float>();
        RegisterBindableProperty<ushort>();
        RegisterBindableProperty<uint>();
        RegisterBindableProperty<ulong>();
    }

    private static void RegisterBindableProperty<T>()
    {
        JsonMapper.RegisterExporter<BindableProperty<T>>((property, writer) => writer.Write(property.ToString()));
        JsonMapper.RegisterImporter<string, BindableProperty<T>>(text => new BindableProperty<T>(Parse<T>(text)));
    }

    // The property's text form is culture-invariant; the object form holds the text itself.
    private static T Parse<T>(string text) => typeof(T) == typeof(object)
        ? (T)(object)text
        : typeof(T) == typeof(char) ? (T)(object)text.Single() : (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture);
}
