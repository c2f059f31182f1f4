/*
 * Checks the prefix that `Updater.GetBasePath` puts before built-in file names on each platform.
 * The host supplies fixed paths, and the test sets the static `Application.Platform`, which is
 * restored afterwards.
 */
using Karst.Engine;
using Karst.Engine.Hosting;

namespace Karst.Tests.update;

public sealed class UpdaterPathTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the platform is saved before the host is created.
    /// </summary>
    private readonly RuntimePlatform platform = Application.Platform;
    private readonly HeadlessHost host = new(new AppPaths("/game/Data", "/game/Data/StreamingAssets", "/home/p/.local/share/Karst", "/tmp/Karst"));

    public void Dispose()
    {
        Application.Platform = platform;
        host.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "/game/Data/StreamingAssets/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "file:////game/Data/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "file:///game/Data/StreamingAssets/")]
    [InlineData(RuntimePlatform.OSXPlayer, "file:///game/Data/StreamingAssets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///game/Data/StreamingAssets/")]
    public void The_built_in_files_are_read_through_a_URL_prefix_of_the_platform(RuntimePlatform running, string expected)
    {
        Application.Platform = running;
        Assert.Equal(expected, Updater.GetBasePath());
    }
}
