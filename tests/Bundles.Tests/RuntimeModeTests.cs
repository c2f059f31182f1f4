/*
 * Exercises the bundle manager in runtime mode, where assets and scenes come out of bundle files
 * in an update folder or a built-in folder. The constructor writes a full set of bundles to the
 * built-in folder and puts a recording loader in front of it, so a test can check which built-in
 * bundles were opened and in what order. Tests then initialise the manager, ask it for assets or
 * scenes, run host frames while a request is unfinished, and check the request's error, progress
 * and use count. xUnit builds a new instance for each test, so the loader's list, the folders and
 * the manager start fresh.
 */
using Karst.Bundles.Tests.Support;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Bundles;
using Karst.Engine.Scenes;

namespace Karst.Bundles.Tests;

public sealed class RuntimeModeTests : EngineFixture
{
    private readonly RecordingLoader loader = new();

    /// <summary>
    /// The base constructor has already created the content and the manager. Mode and loader are
    /// set here, before a test calls Initialize, so that the manifest too is opened through the
    /// recording loader.
    /// </summary>
    public RuntimeModeTests()
    {
        Content.WriteBundles(Content.BuiltInFolder);
        Manager.RuntimeMode = true;
        Manager.BuiltInLoader = loader;
    }

    /// <summary>Opens built-in paths directly and remembers which bundles it was asked for.</summary>
    private sealed class RecordingLoader : IBundleFileLoader
    {
        public List<string> Asked { get; } = [];

        /// <summary>
        /// Records the name before opening, so a failed attempt is listed too. Only the file name
        /// is kept, which leaves expectations independent of the content folder's location.
        /// </summary>
        public AssetBundle? Load(string path)
        {
            Asked.Add(Path.GetFileName(path));
            return AssetBundle.LoadFromFile(path);
        }

        /// <summary>
        /// Adds to the same list as Load, so one sequence covers both kinds of opening.
        /// </summary>
        public AssetBundleLoadOperation LoadAsync(string path)
        {
            Asked.Add(Path.GetFileName(path));
            return AssetBundle.LoadFromFileAsync(path);
        }
    }

    /// <summary>
    /// Throws when the request has no asset or one of another type, so a failed load cannot pass as
    /// empty text.
    /// </summary>
    private string Text(AssetRequest request) => ((TextAsset)request.Asset!).Text;

    [Fact]
    public void A_loose_bundle_in_the_update_folder_wins_over_the_built_in_one()
    {
        TestContent.Write(Content.UpdateFolder, "text", w => w.AddAsset(TestContent.Greeting, TestContent.Utf8("hello from the download")));
        InitializeOk();

        var request = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.Equal("hello from the download", Text(request));
        var monster = Manager.LoadAsset(TestContent.Monster, typeof(ObjectTemplate));
        Assert.Equal("", monster.Error);
        // The monster needs "text" as well, yet that name is absent: the update folder's copy was
        // used without asking the built-in loader.
        Assert.Equal([BundleManifest.BundleName, "prefabs"], loader.Asked);
        Assert.Equal(Content.BuiltInFolder + "/prefabs", Manager.BuiltInPath("prefabs"));
    }

    [Fact]
    public void An_asset_loads_with_its_bundle_and_dependencies_and_goes_with_its_last_use()
    {
        InitializeOk();
        var template = Manager.LoadAsset(TestContent.Monster, typeof(ObjectTemplate));
        Assert.Equal(["manifest", "text", "prefabs"], loader.Asked);
        var again = Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate));
        // Both calls share one request, which now counts two uses. That is why it takes two
        // releases below before the template dies.
        Assert.Same(template, again);
        Assert.True(again.IsDone);

        // The copy's text reference came through the manager, which keeps it for as long as it runs.
        var monster = EngineObject.Instantiate((ObjectTemplate)template.Asset!);
        var referenced = monster.GetComponent<Label>()!.Text!;
        Assert.Equal("hello from the package", referenced.Text);

        template.Release();
        Assert.True(EngineObject.IsAlive(template.Asset));
        template.Release();
        Assert.False(EngineObject.IsAlive(template.Asset));
        Assert.True(EngineObject.IsAlive(referenced));
        Assert.Same(referenced, Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset)).Asset);

        var reloaded = Manager.LoadAsset(TestContent.Monster, typeof(ObjectTemplate));
        Assert.NotSame(template.Asset, reloaded.Asset);
        // Only "prefabs" is opened a second time: it went with the template's last use, while
        // "text" stayed loaded for the reference the manager still holds.
        Assert.Equal(["manifest", "text", "prefabs", "prefabs"], loader.Asked);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_completes_once_with_progress_one()
    {
        InitializeOk();
        var request = Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate));
        var completions = 0;
        request.Completed += _ => completions++;
        Assert.False(request.IsDone);
        Assert.True(request.Progress < 1f);

        Await(request);
        Assert.Equal((1, 1f, ""), (completions, request.Progress, request.Error));
        Assert.IsType<ObjectTemplate>(request.Asset);
        // Further frames would expose a Completed event raised twice.
        Host.Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_synchronous_load_finishes_a_running_asynchronous_one_at_once()
    {
        InitializeOk();
        var running = Manager.LoadAssetAsync(TestContent.Greeting, typeof(TextAsset));
        var completions = 0;
        running.Completed += _ => completions++;

        var now = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.Same(running, now);
        // No frame has run since the asynchronous call, so the completion was raised inside
        // LoadAsset. The use count is 2 because each call took a use.
        Assert.Equal((true, 1, 2), (now.IsDone, completions, now.UseCount));

        // Gives whatever the asynchronous load left under way time to end; it must neither
        // complete the request again nor log an error.
        Host.Step(10);
        Assert.Equal(1, completions);
        Assert.Empty(Log.Messages(Karst.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_request_released_before_it_finishes_ends_with_an_error_and_holds_nothing()
    {
        InitializeOk();
        var request = Manager.LoadAssetAsync(TestContent.Greeting, typeof(TextAsset));
        request.Release();
        Assert.True(request.IsDone);
        Assert.Contains("released before it finished", request.Error);
        Host.Step(10);
        // The abandoned request is not handed out again: a later load of the same address gets a
        // new one.
        Assert.NotSame(request, Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset)));
    }

    [Fact]
    public void Scenes_load_from_their_bundle_single_or_additive()
    {
        InitializeOk();
        var level = Manager.LoadSceneAsync(TestContent.Level, additive: false);
        Assert.Equal("Level", level.SceneName);
        Await(level);
        Assert.Equal(("", 1f), (level.Error, level.Progress));
        Assert.Equal(TestContent.Level, level.Scene!.Path);
        Assert.Equal("hello from the package", SceneObject.Find("level object")!.GetComponent<Label>()!.Text!.Text);

        var arena = Manager.LoadSceneAsync(TestContent.Arena, additive: true);
        Await(arena);
        // Level replaced what was open before, so it is at index 0; Arena was added behind it.
        Assert.Equal(["Level", "Arena"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.NotNull(Manager.SceneObject);

        level.Release();
        arena.Release();
        var unknown = Manager.LoadSceneAsync("Assets/Scenes/Nowhere.scene.json", additive: false);
        // An address the manifest does not know fails within the call, so no frames are awaited.
        Assert.Contains("in no bundle", unknown.Error);
    }

    [Fact]
    public void Without_its_manifest_the_manager_fails_to_initialise_and_can_try_again()
    {
        File.Delete(Path.Combine(Content.BuiltInFolder, BundleManifest.BundleName));
        var failed = Manager.Initialize();
        Await(failed);
        Assert.Contains("could not be opened", failed.Error);
        Assert.False(Manager.IsInitialized);
        Assert.Contains("not initialised", Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset)).Error);

        // The built-in manifest is still deleted, so the second attempt succeeds through the
        // update folder's copy alone.
        TestContent.Manifest().WriteBundle(Content.UpdateFolder + BundleManifest.BundleName);
        InitializeOk();
        Assert.Contains("in no bundle", Manager.LoadAsset("Assets/Text/none.txt", typeof(TextAsset)).Error);
    }

    [Fact]
    public void A_missing_bundle_file_fails_the_request_and_not_the_next_one()
    {
        InitializeOk();
        var textBundle = Path.Combine(Content.BuiltInFolder, "text");
        // Moved after initialising, so the manifest still lists the bundle and the failure only
        // comes on opening it, as a dependency of the monster's "prefabs".
        File.Move(textBundle, textBundle + ".away");
        var failed = Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate));
        Await(failed);
        Assert.Contains("'text' could not be opened", failed.Error);

        File.Move(textBundle + ".away", textBundle);
        // The same address loads once the file is back, so the earlier failure was not remembered.
        Assert.Equal("", Manager.LoadAsset(TestContent.Monster, typeof(ObjectTemplate)).Error);
    }

    [Fact]
    public void Shutting_down_unloads_everything_and_the_host_ending_does_it_too()
    {
        InitializeOk();
        var request = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        var sceneObject = Manager.SceneObject;

        Manager.Shutdown();
        Assert.False(EngineObject.IsAlive(request.Asset));
        Assert.False(EngineObject.IsAlive(sceneObject));
        Assert.Null(AssetDatabase.Resolver);
        Assert.False(Manager.IsInitialized);

        InitializeOk();
        // Ends the manager without a Shutdown call. The fixture disposes the host again after the
        // test, so a second Dispose must be harmless.
        Host.Dispose();
        Assert.False(Manager.IsInitialized);
    }

    [Fact]
    public void An_address_whose_bundle_or_a_bundle_it_needs_is_not_on_the_device_fails_at_once_with_the_note_until_it_arrives()
    {
        InitializeOk();
        // The note is put straight after the bundle's name in the error, so it has to read as the
        // rest of that sentence.
        Manager.SetNotOnDevice(new Dictionary<string, string> { ["text"] = "of the tag 'words', not downloaded yet" });

        Assert.Equal("'Assets/Text/greeting.txt' is in the bundle 'text' of the tag 'words', not downloaded yet", Manager.NotOnDevice(TestContent.Greeting));
        Assert.Equal("'Assets/Text/greeting.txt' is in the bundle 'text' of the tag 'words', not downloaded yet", Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset)).Error);
        // The monster lies in "prefabs", which is present; the wording changes from "is in" to
        // "needs" because a dependency is what is missing.
        Assert.Equal("'Assets/Prefabs/Monster.template.json' needs the bundle 'text' of the tag 'words', not downloaded yet",
            Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate)).Error);
        Assert.Equal("'Assets/Scenes/Level.scene.json' needs the bundle 'text' of the tag 'words', not downloaded yet", Manager.LoadSceneAsync(TestContent.Level, false).Error);
        // Nothing but the manifest was opened: the refusals came before even the available
        // "prefabs" was touched.
        Assert.Equal([BundleManifest.BundleName], loader.Asked);

        Manager.Arrived("text");
        Assert.Null(Manager.NotOnDevice(TestContent.Monster));
        Assert.Equal("", Manager.LoadAsset(TestContent.Monster, typeof(ObjectTemplate)).Error);
    }
}
