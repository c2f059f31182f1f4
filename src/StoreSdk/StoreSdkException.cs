namespace Karst.StoreSdk;

/// <summary>A failure the store SDK reports with an error code (<see cref="StoreErrorCodes"/>) and a message.</summary>
public sealed class StoreSdkException : Exception
{
    public StoreSdkException(int code, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
    }

    public int Code { get; }
}
