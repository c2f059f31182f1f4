namespace Brin;

/// <summary>A reply of the game's servers; <see cref="resultCode"/> 1 means success. Mapped from JSON by key.</summary>
public class OperationResult
{
    public int resultCode;
    public string? resultMessage;

    /// <summary>Any JSON value; read as a <see cref="Karst.Engine.Json.JsonData"/>.</summary>
    public object? data;
}
