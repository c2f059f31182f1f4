namespace Karst.DevServer;

/// <summary>One answered request: method, path, the "Range" header asked for (or null), and the status sent.</summary>
public readonly record struct ServedRequest(string Method, string Path, string? Range, int Status)
{
    public override string ToString() => Range is null ? $"{Method} {Path} -> {Status}" : $"{Method} {Path} [{Range}] -> {Status}";
}
