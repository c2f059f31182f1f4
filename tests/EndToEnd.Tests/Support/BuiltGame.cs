using Karst.ContentBuilder;
using Karst.Play;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// The game's content built once per test run, as the main job builds it: version 1 (the player's
/// package) and version 2 (the update server's, with its overlay and CONTENT_V2 code). Tests copy
/// what they change.
/// </summary>
public sealed class BuiltGame : IDisposable
{
    private readonly TempFolder folder = new();

    public BuiltGame()
    {
        Content = new PlayContent(folder.File("content"));
        var log = new StringWriter();
        try
        {
            Content.Build(Repository.Root, log, log, interactive: false);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException($"{e.Message}\n{log}", e);
        }
        Version1Downloads = OutputLayout.DownloadBase(Content.Version1, PlayContent.PackageVersion);
        Version2Downloads = OutputLayout.DownloadBase(Content.Version2, PlayContent.ServerVersion);
    }

    internal PlayContent Content { get; }

    /// <summary>Version 1's download folder: ver, res and every bundle loose.</summary>
    public string Version1Downloads { get; }

    public string Version2Downloads { get; }

    public string Version2Package => Path.Combine(Content.Version2, OutputLayout.PackageFolder);

    public void Dispose() => folder.Dispose();
}

[CollectionDefinition(Name)]
public sealed class BuiltGameCollection : ICollectionFixture<BuiltGame>
{
    public const string Name = "built game";
}
