using System.Text.Json;

namespace Karst.Engine.Json;

/// <summary>
/// Writes JSON tokens for an exporter registered with <see cref="JsonMapper.RegisterExporter{T}"/>.
/// An exporter writes exactly one value: a scalar, or an object or array that it also closes.
/// Valid only during the exporter call, on the thread that is writing the document.
/// </summary>
public sealed class JsonWriter
{
    internal JsonWriter(Utf8JsonWriter raw)
    {
        Raw = raw;
    }

    internal Utf8JsonWriter Raw { get; }

    public void WriteObjectStart() => Raw.WriteStartObject();

    public void WriteObjectEnd() => Raw.WriteEndObject();

    public void WriteArrayStart() => Raw.WriteStartArray();

    public void WriteArrayEnd() => Raw.WriteEndArray();

    /// <summary>Writes the key of the next member of the object being written.</summary>
    public void WritePropertyName(string name) => Raw.WritePropertyName(name);

    /// <summary>Writes a string, or null when <paramref name="value"/> is null.</summary>
    public void Write(string? value)
    {
        if (value is null)
        {
            Raw.WriteNullValue();
        }
        else
        {
            Raw.WriteStringValue(value);
        }
    }

    public void Write(bool value) => Raw.WriteBooleanValue(value);

    public void Write(int value) => Raw.WriteNumberValue(value);

    public void Write(long value) => Raw.WriteNumberValue(value);

    public void Write(ulong value) => Raw.WriteNumberValue(value);

    /// <summary>Writes a number in its shortest round-trip form, always with a fraction or an exponent.</summary>
    public void Write(float value) => JsonScalars.WriteFloating(Raw, value);

    /// <summary>Writes a number in its shortest round-trip form, always with a fraction or an exponent.</summary>
    public void Write(double value) => JsonScalars.WriteFloating(Raw, value);

    public void Write(decimal value) => Raw.WriteNumberValue(value);

    public void WriteNull() => Raw.WriteNullValue();
}
