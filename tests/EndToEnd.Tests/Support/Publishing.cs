using System.Security.Cryptography;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>Changes to a published version's download folder: files added, replaced or broken, with its list kept true.</summary>
public static class Publishing
{
    /// <summary>Writes <paramref name="content"/> as <paramref name="name"/> and lists it (replacing an entry of that name) in the folder's "ver".</summary>
    public static void PutFile(string folder, string name, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(folder, name), content);
        var list = Path.Combine(folder, "ver");
        var version = VersionStore.ReadVersionNumber(list);
        var entries = VersionStore.ReadVersionList(list, true).Where(e => e.name != name).ToList();
        VersionStore.Reset();
        entries.Add(new FileEntry { name = name, len = content.Length, hash = VersionStore.ComputeFileHash(content) });
        VersionStore.WriteVersionList(list, version, entries);
    }

    public static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        RandomNumberGenerator.Fill(bytes);
        return bytes;
    }
}
