/*
 * Pins the file hash to known CRC-32 results, with cbf43926 as the standard check value, and
 * requires the string, byte array and stream overloads to agree.
 */
namespace Karst.Tests.update;

public sealed class FileHashTests
{
    [Theory]
    [InlineData("123456789", "cbf43926")]
    [InlineData("", "00000000")]
    [InlineData("a", "e8b7be43")]
    public void File_hash_is_the_standard_crc32_as_eight_lower_case_digits(string text, string expected)
    {
        Assert.Equal(expected, VersionStore.ComputeFileHash(text));
        Assert.Equal(expected, VersionStore.ComputeFileHash(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Equal(expected, VersionStore.ComputeFileHash(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text))));
        // Hashes must compare equal whatever their letter case.
        Assert.True(VersionStore.SameHash(expected.ToUpperInvariant(), expected));
    }
}
