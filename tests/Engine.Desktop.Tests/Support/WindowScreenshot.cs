using Karst.Engine.Textures;

namespace Karst.Engine.Desktop.Tests.Support;

/// <summary>Screenshots of a window host, read back as textures (pixel (0, 0) at the bottom left, like the screen).</summary>
internal static class WindowScreenshot
{
    /// <summary>Saves the next frame to <paramref name="path"/>, steps it, and reads the picture back.</summary>
    public static Texture2D Take(WindowHost host, string path, int width, int height)
    {
        host.RequestScreenshot(path);
        host.Step();
        var shot = Texture2D.FromImage(Path.GetFileName(path), File.ReadAllBytes(path));
        Assert.NotNull(shot);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }
}
