namespace Karst;

/// <summary>A version list that is refused: which file, and why.</summary>
public sealed class VersionListException(string file, string reason)
    : Exception($"The version list '{file}' is refused: {reason}.")
{
    public string File { get; } = file;

    public string Reason { get; } = reason;
}
