namespace Karst.Tests.Support;

/// <summary>The openssl command when the machine has it.</summary>
public static class OpenSsl
{
    public static string? Path { get; } = new[] { "/usr/bin/openssl", "/usr/local/bin/openssl" }.FirstOrDefault(File.Exists);
}
