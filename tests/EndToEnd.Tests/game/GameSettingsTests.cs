/*
 * Loads the game's and the player's project settings from the repository and checks one way only:
 * what the game defines must exist in the player's, which may hold more.
 */
using Karst.Engine;

namespace Karst.EndToEnd.Tests.game;

/// <summary>The player applies its own project settings, so they must hold what the game's scenes and templates use.</summary>
public sealed class GameSettingsTests
{
    [Fact]
    public void The_players_project_settings_hold_the_games_layers_tags_and_layer_pairs_under_the_same_numbers()
    {
        var game = ProjectSettings.Load(Path.Combine(Repository.Root, "game", "ProjectSettings.json"));
        var player = ProjectSettings.Load(Path.Combine(Repository.Root, "src", "Player", "Data", "ProjectSettings.json"));

        for (var layer = 0; layer < game.LayerNames.Count; layer++)
        {
            if (game.LayerNames[layer] is { } name)
            {
                // The name must sit at the same index, not merely exist, and the bounds test runs
                // first so that a shorter player list fails with this message.
                Assert.True(layer < player.LayerNames.Count && player.LayerNames[layer] == name, $"the player lacks the game's layer {layer} \"{name}\"");
            }
        }
        Assert.Empty(game.TagNames.Except(player.TagNames));
        Assert.Empty(game.IgnoredLayerCollisions.Except(player.IgnoredLayerCollisions));
    }
}
