using System.Security.Cryptography;

namespace Karst.ContentBuilder.Tests.Support;

/// <summary>One build's output and what the command printed.</summary>
public sealed record BuiltOutput(int Version, string Folder, string Log, string PublicKey, string ServerUrl)
{
    public string Package => Path.Combine(Folder, "StreamingAssets");

    public string Downloads => Path.Combine(Folder, "server", "DLC", Version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string PlayerSettingsFile => Path.Combine(Folder, "player", PlayerSettings.FileName);
}

/// <summary>
/// The game's content built twice through the command line from one compile of the game: version 1
/// signed with a development key made in a fresh key folder, version 2 with a release key and another
/// server address, into a folder that holds an earlier build, which it replaces.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public const string ReleaseServerUrl = "http://updates.example.test:9000";

    private readonly TempFolder folder = new();

    public BuiltContent()
    {
        Game = new CompiledGame(Directory.CreateDirectory(folder.File("compiled")).FullName);
        Keys = folder.File("keys");
        ReleaseKey = folder.Write("release.pem", SigningKey.NewPrivateKeyPem());
        // Without --server-url the version file points where the development server's update service listens by default.
        Version1 = Build(1, "v1", Karst.DevServer.DevServerCommand.DefaultUrl, ["--keys", Keys]);
        folder.Write("v2/" + StagingFolder.MarkerFileName, "{}");
        folder.Write("v2/stale.txt", "from an earlier build");
        Version2 = Build(2, "v2", ReleaseServerUrl, ["--signing-key", ReleaseKey, "--server-url", ReleaseServerUrl + "/"]);
    }

    public CompiledGame Game { get; }

    public string Keys { get; }

    public string ReleaseKey { get; }

    public BuiltOutput Version1 { get; }

    public BuiltOutput Version2 { get; }

    public static string PublicKeyOf(string pemFile)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(pemFile));
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    public void Dispose() => folder.Dispose();

    private BuiltOutput Build(int version, string name, string serverUrl, string[] options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BuilderCommand.Run(
            ["--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", folder.File(name),
             "--game", Repository.Game, "--settings", Repository.SettingsTemplate, .. options],
            output, error, interactive: false, Game);
        if (code != 0)
        {
            throw new InvalidOperationException($"The build of version {version} failed ({code}):\n{error}\n{output}");
        }
        var signingKey = options.Contains("--signing-key") ? ReleaseKey : Path.Combine(Keys, SigningKey.DevelopmentKeyFileName);
        return new BuiltOutput(version, folder.File(name), output.ToString(), PublicKeyOf(signingKey), serverUrl);
    }
}
