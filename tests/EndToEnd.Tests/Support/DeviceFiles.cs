namespace Karst.EndToEnd.Tests.Support;

/// <summary>Reads what a device's save folder holds, for tests that compare it with the server's files.</summary>
internal static class DeviceFiles
{
    /// <summary>The bytes of <paramref name="name"/> on the device in <paramref name="save"/> (ending in a separator): its loose file, else its entry in the resource store.</summary>
    public static byte[] Held(string save, string name) =>
        File.Exists(save + name) ? File.ReadAllBytes(save + name) : InStore(save, name);

    /// <summary>The bytes of <paramref name="name"/> inside the resource store of the save folder <paramref name="save"/> (ending in a separator).</summary>
    public static byte[] InStore(string save, string name)
    {
        var store = new ResourceStore();
        Assert.True(store.Load(save + "res"), $"the store in {save} does not load");
        var entry = store.GetFile(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not in the store of {save}");
        using var file = File.OpenRead(save + "res");
        var bytes = new byte[entry.len];
        file.Position = entry.offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
