/*
 * Loads a scene whose texture, audio clip and sprite name files that do not exist, and checks that
 * each gives one error while the scene still draws. The scene text is written to a temporary
 * folder that both the asset resolver and the build scene list point to. LogCapture collects the
 * errors, and the renderer, attached to the host's loop, counts what was drawn.
 */
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Scenes;

namespace Karst.Engine.Tests.Rendering;

public sealed class MissingAssetTests : IDisposable
{
    /// <summary>
    /// The three asset paths under Assets/Gone are never created by the test. The crate keeps the
    /// default position, in front of the camera at z -10.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "id": 1, "name": "Camera", "components": [ { "id": 2, "type": "Karst.Engine.Rendering.Camera" } ],
            "transform": { "localPosition": [0, 0, -10] } },
          { "id": 3, "name": "Crate", "components": [ { "id": 4, "type": "Karst.Engine.Rendering.MeshRenderer",
              "fields": { "texture": { "asset": "Assets/Gone/crate.png" } } } ] },
          { "id": 5, "name": "Speaker", "components": [ { "id": 6, "type": "Karst.Engine.Audio.AudioSource",
              "fields": { "clip": { "asset": "Assets/Gone/music.ogg" } } } ] },
          { "id": 7, "name": "Canvas", "rectTransform": {}, "components": [ { "id": 8, "type": "Karst.Engine.UI.Canvas" } ],
            "children": [ { "id": 9, "name": "Icon", "rectTransform": { "sizeDelta": [64, 64] },
              "components": [ { "id": 10, "type": "Karst.Engine.UI.Image", "fields": { "sprite": { "asset": "Assets/Gone/icon.png" } } } ] } ] }
        ] }
        """;

    private readonly string root = Directory.CreateTempSubdirectory("karst-missing").FullName;
    private readonly HeadlessHost host = new();
    private readonly HeadlessRenderer renderer;
    private readonly LogCapture log = new();

    public MissingAssetTests()
    {
        // Built in the constructor body because it needs host, and a field initializer cannot read
        // another instance field.
        renderer = new HeadlessRenderer(host.Loop);
    }

    public void Dispose()
    {
        log.Dispose();
        renderer.Dispose();
        host.Dispose();
        // The resolver and scene list are static, so they are cleared before the folder they point
        // to is deleted.
        AssetDatabase.Resolver = null;
        SceneManager.BuildScenes = null;
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Missing_texture_sprite_and_clip_each_log_one_line_and_the_scene_still_draws()
    {
        Directory.CreateDirectory(Path.Combine(root, "Assets"));
        File.WriteAllText(Path.Combine(root, "Assets", "Broken.scene.json"), Scene);
        AssetDatabase.Resolver = new FolderAssetResolver(root);
        SceneManager.BuildScenes = new BuildSceneList(root, ["Assets/Broken.scene.json"]);

        SceneManager.LoadScene(0);
        host.Step(3);

        var errors = log.Messages(LogLevel.Error);
        // Three frames have run, so an error repeated in each frame would push the count above
        // three.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, m => m.Contains("Assets/Gone/crate.png", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("Assets/Gone/music.ogg", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("Assets/Gone/icon.png", StringComparison.Ordinal));
        // The crate draws untextured and the icon as a plain quad.
        Assert.Equal(1, renderer.LastFrame.Meshes);
        Assert.Null(renderer.List.Meshes[0].Texture);
        Assert.Equal(1, renderer.LastFrame.UIQuads);
        Assert.Equal(3, renderer.FramesDrawn);
    }
}
