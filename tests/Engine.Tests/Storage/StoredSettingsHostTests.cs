/*
 * Checks that settings written through the static StoredSettings reach the disk and return when a
 * second host opens the same data folder. The first host must be disposed before the file is
 * checked, as no test code saves explicitly.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Storage;

namespace Karst.Engine.Tests.Storage;

public sealed class StoredSettingsHostTests
{
    [Fact]
    public void Settings_set_in_one_run_are_there_in_the_next_run_of_the_same_data_folder()
    {
        using var folder = new TempFolder();
        var paths = AppPaths.Under(folder.Path);
        using (var first = new HeadlessHost(paths))
        {
            StoredSettings.SetString("Karst.Core.Localization.language", "English");
            StoredSettings.SetInt("runs", 1);
            first.Step();
        }
        Assert.True(File.Exists(Path.Combine(paths.PersistentDataPath, EngineHost.SettingsFileName)));

        using var second = new HeadlessHost(paths);
        Assert.Equal("English", StoredSettings.GetString("Karst.Core.Localization.language"));
        Assert.Equal(1, StoredSettings.GetInt("runs"));
    }
}
