/*
 * Checks two kinds of shell constants: the screen size and version, which keep the value of their
 * first read, and the folder strings, which follow the current platform and paths. Because the
 * first kind can be set up once per process, its test loads separate copies of the shell and
 * engine into a collectible load context and reaches them by reflection. The folder test uses the
 * ordinary copies, so it changes process-wide Application state and has to put it back.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Karst.Engine;

namespace Karst.Tests.update;

public sealed class AppConstantTests
{
    [Fact]
    public void Screen_size_and_version_are_those_of_the_first_use_and_stay_after_a_resize()
    {
        // The values are fixed once per process, so a fresh copy of the shell and the engine is loaded
        // to control what the screen says at the first use.
        var context = new FreshShell();
        try
        {
            var engine = context.Load("Karst.Engine");
            var shell = context.Load("Karst");
            var setSize = engine.GetType("Karst.Engine.Screen")!.GetMethod("SetSize")!;
            var version = engine.GetType("Karst.Engine.Application")!.GetProperty("Version")!;
            var constants = shell.GetType("Karst.AppConstant")!;
            // Goes through reflection because the type in the fresh context is not the AppConstant
            // this test was compiled against.
            object? Read(string field) => constants.GetField(field)!.GetValue(null);

            // Must come before the first Read, which fixes the values; 800 by 600 and "2.3.4" are
            // therefore what has to come back.
            setSize.Invoke(null, [800, 600]);
            version.SetValue(null, "2.3.4");
            Assert.Equal((800, 600, "2.3.4"), ((int)Read("ScreenWidth")!, (int)Read("ScreenHeight")!, (string)Read("Version")!));

            // Swapped numbers make a second evaluation visible: it would give 600 by 800 instead
            // of 800 by 600.
            setSize.Invoke(null, [600, 800]);
            version.SetValue(null, "9.9.9");
            Assert.Equal((800, 600, "2.3.4"), ((int)Read("ScreenWidth")!, (int)Read("ScreenHeight")!, (string)Read("Version")!));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Design_resolution_and_its_centre()
    {
        Assert.Equal((1920f, 1080f), (AppConstant.ResolutionWidth, AppConstant.ResolutionHeight));
        Assert.Equal(new Vector2(960, 540), AppConstant.CenterPoint);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "/app/Data/StreamingAssets", "file:///app/Persistent", "file:///app/Persistent/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/app/DataRaw", "file:///app/Persistent", "file:///app/Persistent/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/app/Data/StreamingAssets", "/app/Persistent", "file:///app/Persistent/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/app/Data/StreamingAssets", "/app/Persistent", "file:///app/Persistent/")]
    public void Folders_take_the_form_each_platform_expects(RuntimePlatform platform, string streaming, string persistent, string persistentUrl)
    {
        var before = Application.Platform;
        Application.SetPaths(new AppPaths("/app/Data", "/app/Data/StreamingAssets", "/app/Persistent", "/app/Temp"));
        Application.Platform = platform;
        try
        {
            Assert.Equal(streaming, AppConstant.GetStreamingAsset());
            Assert.Equal(streaming + "/", AppConstant.StreamingAsset);
            Assert.Equal(streaming + "/", AppPath.StreamingAsset);
            Assert.Equal(persistent, AppConstant.GetPersistentDataPath());
            Assert.Equal(persistent + "/", AppConstant.PersistentDataPath);
            Assert.Equal(persistentUrl, AppPath.PersistentDataPath);
            Assert.Equal("file:///app/Data/", AppConstant.DataPath);
        }
        finally
        {
            Application.Platform = before;
            Application.SetPaths(AppPaths.Default());
        }
    }

    /// <summary>Loads its own copies of the shell and the engine, so their process-wide values start afresh.</summary>
    private sealed class FreshShell() : AssemblyLoadContext("fresh shell", isCollectible: true)
    {
        public Assembly Load(string name) => LoadFromAssemblyName(new AssemblyName(name));

        /// <summary>
        /// Returning null leaves other assemblies to the default context, so types such as int and
        /// string are shared and the casts on the read values work. The shell's own reference to
        /// the engine also resolves here, which makes it see the same copy whose screen size the
        /// test sets.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Karst" or "Karst.Engine" ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }
}
