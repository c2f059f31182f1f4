/*
 * Exercises the bundle manager while it reads assets and scenes from the project folder, without
 * runtime mode being switched on. Loads return handles that carry the result, an error text, a
 * progress and a use count; Await drives the asynchronous ones to their end. The text "hello from
 * the project" proves that the content came from the project folder.
 */
using Karst.Bundles.Tests.Support;
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Scenes;

namespace Karst.Bundles.Tests;

public sealed class DevelopmentModeTests : EngineFixture
{
    [Fact]
    public void Initialising_makes_the_kept_scene_object_once_and_resolves_through_the_manager()
    {
        var first = InitializeOk();
        Assert.Equal(1f, first.Progress);
        var sceneObject = Manager.SceneObject!;
        Assert.Equal(BundleManager.SceneObjectName, sceneObject.Name);
        Assert.Same(Manager, AssetDatabase.Resolver);

        // A second initialisation must keep the existing scene object; a duplicate would break
        // whatever already refers to the first.
        InitializeOk();
        Assert.Same(sceneObject, Manager.SceneObject);
        Assert.Same(sceneObject, SceneObject.Find(BundleManager.SceneObjectName));
    }

    [Fact]
    public void Synchronous_loads_share_one_handle_and_count_its_uses()
    {
        InitializeOk();
        var first = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.True(first.IsDone);
        Assert.Equal(("", 1f, "hello from the project"), (first.Error, first.Progress, ((TextAsset)first.Asset!).Text));

        var second = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.Same(first, second);
        Assert.Equal(2, first.UseCount);
        // Release and UnloadAsset each give back one use: 2, then 1, then 0.
        Manager.Release(second);
        Manager.UnloadAsset(first);
        Assert.Equal(0, first.UseCount);

        // A handle whose count reached zero is no longer shared, so the same path now gets a new
        // one. Releasing the old handle once more logs a warning instead of throwing.
        var fresh = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.NotSame(first, fresh);
        first.Release();
        Assert.Contains(Log.Messages(Karst.Engine.Logging.LogLevel.Warning), m => m.Contains("released more often"));
    }

    [Fact]
    public void An_asynchronous_load_completes_later_once_and_late_handlers_still_run()
    {
        InitializeOk();
        var request = Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate));
        var calls = new List<BundleRequest>();
        request.Completed += r => calls.Add((BundleRequest)r);
        Assert.False(request.IsDone);
        // Asking again while the load is running joins it and adds a use, which is why the count
        // below is 2 although the handler runs once.
        Assert.Same(request, Manager.LoadAssetAsync(TestContent.Monster, typeof(ObjectTemplate)));

        Await(request);
        Assert.Equal([request], calls);
        Assert.Equal((1f, 2), (request.Progress, request.UseCount));
        var late = 0;
        // The request is already done, so the handler runs during the subscription itself, with no
        // step in between.
        request.Completed += _ => late++;
        Assert.Equal(1, late);

        var monster = EngineObject.Instantiate((ObjectTemplate)request.Asset!);
        Assert.Equal("hello from the project", monster.GetComponent<Label>()!.Text!.Text);
    }

    [Fact]
    public void Scenes_load_from_the_project_folder_single_or_additive()
    {
        InitializeOk();
        var level = Manager.LoadSceneAsync(TestContent.Level, additive: false);
        Assert.Equal("Level", level.SceneName);
        Await(level);
        Assert.Equal(("", "Level"), (level.Error, level.Scene!.Name));

        var arena = Manager.LoadSceneAsync(TestContent.Arena, additive: true);
        Await(arena);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("hello from the project", SceneObject.Find("arena object")!.GetComponent<Label>()!.Text!.Text);
        // The manager's object has to outlive the single load of Level, which replaces the open
        // scenes.
        Assert.NotNull(Manager.SceneObject);
    }

    [Fact]
    public void Failures_come_back_in_the_handle()
    {
        // Loading before initialisation throws nothing: it returns a finished handle with the
        // error in it.
        var early = Manager.LoadAsset(TestContent.Greeting, typeof(TextAsset));
        Assert.True(early.IsDone);
        Assert.Contains("not initialised", early.Error);

        InitializeOk();
        var missing = Manager.LoadAssetAsync("Assets/Text/none.txt", typeof(TextAsset));
        Await(missing);
        Assert.Null(missing.Asset);
        Assert.Contains("not in the project folder", missing.Error);

        var scene = Manager.LoadSceneAsync("Assets/Scenes/None.scene.json", additive: false);
        Await(scene);
        Assert.Contains("None.scene.json", scene.Error);

        // Shutting down first makes Initialize start over with the changed folder. The error is
        // readable without Await, so this check fails at once.
        Manager.Shutdown();
        Manager.ProjectFolder = Content.Root;
        Assert.Contains("holds no Assets folder", Manager.Initialize().Error);
    }
}
