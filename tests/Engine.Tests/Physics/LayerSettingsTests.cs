/*
 * Checks how the pairs in ProjectSettings.json become the physics engine's table of layers that
 * ignore each other. Load writes a settings file with the given pairs into a temporary folder and
 * parses it, and Apply then installs the result in static tables. Malformed pairs must already
 * fail in Load. One test reads the game's own settings file, found by walking up to the repository
 * root. As the tables are static, Dispose resets them after each test.
 */
using Karst.Engine.Hosting;
using Karst.Engine.Serialization;

namespace Karst.Engine.Tests.Physics;

/// <summary>The project settings' table of layers that pass through each other.</summary>
public sealed class LayerSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // Layers, tags and the collision matrix are shared by the whole process, so anything left
        // here would change the results of later tests.
        Layers.Configure([]);
        Tags.Configure([]);
        Karst.Engine.Physics.Physics.ResetLayerCollisions();
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// A layer's number is its place in the array, nulls included: Default is 0, UI 5, Effect3D 9
    /// and Entity 11. The doubled dollar sign lets the single braces of the JSON stand as text, so
    /// that only {{pairs}} is filled in.
    /// </summary>
    private ProjectSettings Load(string pairs) => ProjectSettings.Load(folder.Write("ProjectSettings.json", $$"""
        { "layers": ["Default", null, null, null, null, "UI", null, null, "HideUI", "Effect3D", "Effect2D", "Entity"], "tags": [], "scenes": [],
          "ignoreLayerCollisions": {{pairs}} }
        """));

    [Fact]
    public void Applying_settings_replaces_the_whole_matrix_with_the_pairs_named()
    {
        // This pair is set by hand and is missing from the file, so it must be gone after Apply.
        Karst.Engine.Physics.Physics.IgnoreLayerCollision(0, 5);
        Load("""[["Entity", "Entity"], ["Effect3D", "Default"]]""").Apply();

        Assert.True(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(11, 11));
        Assert.True(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(0, 9));
        // The file names Effect3D and Default in one order only, yet both orders must be ignored.
        Assert.True(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(9, 0));
        Assert.False(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(0, 5));
        Assert.False(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(11, 0));
    }

    /// <summary>
    /// The number in the place is the index of the faulty pair: a good pair followed by a bare name
    /// is reported at [1]. A value that is no array at all has no index.
    /// </summary>
    [Theory]
    [InlineData("""[["Entity", "Nowhere"]]""", "ignoreLayerCollisions[0]", "does not define")]
    [InlineData("""[["Entity"]]""", "ignoreLayerCollisions[0]", "a pair of layer names")]
    [InlineData("""[["Entity", "Entity"], "UI"]""", "ignoreLayerCollisions[1]", "a pair of layer names")]
    [InlineData("""{"Entity": "Entity"}""", "ignoreLayerCollisions", "an array of pairs")]
    public void A_bad_pair_is_refused_naming_the_file_and_the_place(string pairs, string place, string why)
    {
        var e = Assert.Throws<SceneFormatException>(() => Load(pairs));
        Assert.Contains("ProjectSettings.json", e.Message);
        Assert.Contains(place, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_games_settings_hold_the_layers_and_tags_the_shell_expects()
    {
        var game = ProjectSettings.Load(Path.Combine(RepositoryRoot(), "game", "ProjectSettings.json"));
        game.Apply();
        foreach (var layer in new[] { "Default", "UI", "HideUI", "Effect3D", "Effect2D", "Entity" })
        {
            // A negative number counts as an undefined layer, and the layer's name is passed as
            // the message so that a failure says which one is missing.
            Assert.True(Layers.NameToLayer(layer) >= 0, layer);
        }
        Assert.True(Tags.IsDefined("Ball") && Tags.IsDefined("Obstacle"));
        // The scene path is relative to the project's root, so it is joined to it before the file
        // is looked up.
        Assert.True(File.Exists(Path.Combine(game.ProjectRoot, game.ScenePaths[0])));
        Assert.True(Karst.Engine.Physics.Physics.GetIgnoreLayerCollision(Layers.NameToLayer("Entity"), Layers.NameToLayer("Entity")));
    }

    /// <summary>
    /// Starts at the folder of the running tests and climbs until a folder holds Karst.slnx. Parent
    /// is null above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Karst.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
