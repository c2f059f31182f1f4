/*
 * Tests SceneMgr, which loads scenes by name and keeps its latest load in the static
 * m_AddressSceneInst, from which GetProgress reads. Each test writes small scene files into the
 * project folder of its ShellWorld, starts loads, and steps frames until the callbacks or the
 * progress show the end.
 */
namespace Karst.Tests.Assets;

public sealed class SceneMgrTests : IDisposable
{
    private readonly ShellWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Two_loads_in_a_row_report_the_second_and_each_callback_gets_its_own_name()
    {
        foreach (var name in new[] { "Arena", "Shop" })
        {
            world.Write($"Assets/HotUpdateResources/Scene/{name}.scene.json", $$"""{ "objects": [ { "name": "{{name}} floor" } ] }""");
        }
        var names = new List<string>();
        SceneMgr.LoadSceneAsync("Arena", names.Add);
        var first = SceneMgr.m_AddressSceneInst;
        SceneMgr.LoadSceneAsync("Shop", names.Add);
        Assert.NotSame(first, SceneMgr.m_AddressSceneInst);
        Assert.True(SceneMgr.GetProgress() < 1);
        world.Until(() => names.Count == 2);
        // Sorted because the test does not fix which of the two overlapping loads finishes first.
        Assert.Equal(["Arena", "Shop"], names.Order());
        Assert.Equal(1f, SceneMgr.GetProgress());
    }

    [Fact]
    public void A_scenes_handle_is_held_while_it_is_shown_and_released_once_the_next_scene_replaced_it()
    {
        foreach (var name in new[] { "Arena", "Shop" })
        {
            world.Write($"Assets/HotUpdateResources/Scene/{name}.scene.json", $$"""{ "objects": [ { "name": "{{name}} floor" } ] }""");
        }
        var shown = new List<string>();
        SceneMgr.LoadSceneAsync("Arena", shown.Add);
        // Taken now, since the next load replaces the static instance and the Arena request could
        // no longer be reached through it.
        var arena = SceneMgr.m_AddressSceneInst!.m_SceneAssetAsyncRequest!;
        world.Until(() => shown.Count == 1);
        Assert.Equal(1, arena.UseCount);

        SceneMgr.LoadSceneAsync("Shop", shown.Add);
        var shop = SceneMgr.m_AddressSceneInst!.m_SceneAssetAsyncRequest!;
        // Arena is still shown while Shop loads, so its handle must not be released yet.
        Assert.Equal(1, arena.UseCount);
        world.Until(() => shown.Count == 2);

        Assert.Equal((0, 1), (arena.UseCount, shop.UseCount));
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_load_without_a_callback_completes_silently_and_progress_needs_a_load()
    {
        // The field is static and may hold a load from an earlier test.
        SceneMgr.m_AddressSceneInst = null;
        Assert.Throws<InvalidOperationException>(() => SceneMgr.GetProgress());
        world.Write("Assets/HotUpdateResources/Scene/Quiet.scene.json", """{ "objects": [ { "name": "quiet" } ] }""");
        SceneMgr.LoadSceneAsync("Quiet", null);
        // Without a callback, progress is the only sign that the load is done.
        world.Until(() => SceneMgr.GetProgress() == 1f);
        Assert.Equal("", SceneMgr.m_AddressSceneInst!.m_SceneAssetAsyncRequest!.Error);
        Assert.Equal("Assets/HotUpdateResources/Scene/Quiet.scene.json", SceneMgr.m_AddressSceneInst!.m_SceneAssetAsyncRequest!.ScenePath);
    }
}
