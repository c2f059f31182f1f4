namespace Karst.Engine;

/// <summary>An <see cref="AsyncOperation"/> that ends with a result or with the reason there is none.</summary>
public abstract class ResultOperation<TResult> : AsyncOperation where TResult : class
{
    /// <summary>The result once done; none when the operation failed.</summary>
    protected TResult? Result { get; private set; }

    /// <summary>Why there is no result, or none.</summary>
    public string? Error { get; private set; }

    internal void SetProgress(float value) => ReportProgress(value);

    /// <summary>Records the outcome and completes the operation (on the main thread).</summary>
    internal void Finish(TResult? result, string? error)
    {
        Result = result;
        Error = error;
        Complete();
    }
}
