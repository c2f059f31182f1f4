namespace Karst;

/// <summary>How a file is matched against its entry: by length, or by length and hash.</summary>
public enum VerifyMode
{
    Size = 0,
    Hash = 1,
}
