namespace Karst.Engine.Json;

/// <summary>The kind of value a <see cref="JsonData"/> holds.</summary>
public enum JsonKind
{
    Null,
    Object,
    Array,
    String,

    /// <summary>An integer that fits in 32 bits.</summary>
    Int,

    /// <summary>An integer that needs 64 bits.</summary>
    Long,

    /// <summary>A number with a fraction or an exponent, or an integer too large for 64 bits.</summary>
    Double,
    Boolean,
}
