/*
 * Runs the publish, promote, rollback and versions commands in process against a publish folder in
 * a temporary directory. The table test brings that folder to a starting state with real publish
 * commands, takes a Snapshot, runs the command under test, and compares exit code, message and a
 * second Snapshot. The other test follows one version from staged to live. Run returns the exit
 * code with the printed text, and AssertDone unwraps that pair where a command has to succeed; the
 * builds come from the shared BuiltContent and serve only as input.
 */
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>What the publishing commands refuse: each says what is wrong and what to do, and leaves the publish folder as it was.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class PublishRefusalTests(BuiltContent built) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each one starts with an empty
    /// folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Cases: the site's versions before ("1" published, "1+" published and live, from the built content), the command ({site}, {v1}, {v2} and {keys} replaced), the exit code and a piece of the message.</summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "", "publish {site} --site {site}/../elsewhere", BuilderCommand.Failed, "is not a content build's output (it has no content-build.json naming a version with its server/DLC/ folder): name the --out folder of a build" },
        { "", "publish {v1} --site {v2}", BuilderCommand.Failed, "is a build's output, not a publish folder: name a folder of its own with --site" },
        { "foreign", "publish {v1} --site {site}", BuilderCommand.Failed, "holds 'notes.txt', which no publish folder has: it is left alone" },
        { "2+", "publish {v1} --site {site}", BuilderCommand.Failed, "Version 1 is below version 2, published before: players that took 2 refuse an older version. Build it as version 3" },
        { "1+", "promote 2 --site {site}", BuilderCommand.Failed, "Version 2 is not published in" },
        { "1 2+", "promote 1 --site {site}", BuilderCommand.Failed, "Version 1 is below the live version 2: players that took 2 refuse an older version. To go back to version 1's content, use rollback 1: it publishes that content as version 3." },
        { "", "promote 1 --site {site}", BuilderCommand.Failed, "does not exist: publish a build there first" },
        { "1+", "rollback 3 --site {site} --keys {keys}", BuilderCommand.Failed, "Version 3 is not published in" },
        { "1 2+", "rollback 2 --site {site} --keys {keys}", BuilderCommand.Failed, "Version 2's manifest cannot be vouched for by" },
        { "1+", "promote --site {site}", BuilderCommand.BadUsage, "promote needs a version number." },
        { "1+", "promote two --site {site}", BuilderCommand.BadUsage, "promote takes a version number (a positive integer), not 'two'." },
        { "", "publish {v1}", BuilderCommand.BadUsage, "publish needs --site DIR: the publish folder." },
        { "", "publish {v1} --site", BuilderCommand.BadUsage, "The option '--site' needs a value." },
        { "", "publish {v1} {v2} --site {site}", BuilderCommand.BadUsage, "publish takes one build folder (the --out of a build), not" },
        { "", "versions --site {site} --promote", BuilderCommand.BadUsage, "Unknown option '--promote' for versions." },
    };

    /// <summary>
    /// The first value is a list of steps that prepare the site. For example, "1 2+" publishes
    /// version 1 without promoting it, then version 2 with --promote, which leaves 2 live; "" runs
    /// no step, so the site folder does not exist yet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_refused_command_says_why_and_changes_nothing(string before, string command, int exitCode, string message)
    {
        var site = folder.File("site");
        // Dropping empty entries matters for "": a plain split would give one empty name, which
        // would fall through to publishing version 2.
        foreach (var version in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (version == "foreign")
            {
                // Makes a folder that no publish command produced, then skips the publishing
                // below.
                folder.Write("site/notes.txt", "someone's notes");
                continue;
            }
            // Only the first character is looked at, and anything that does not start with 1 means
            // version 2.
            var output = version.StartsWith('1') ? built.Version1 : built.Version2;
            // A setup step that fails stops the test here with its own output, so it cannot be
            // mistaken for the refusal under test.
            Run(["publish", output.Folder, "--site", site, .. version.EndsWith('+') ? new[] { "--promote" } : []]).AssertDone();
        }
        var snapshot = Snapshot(site);

        // The command is split at spaces before the placeholders are replaced, so a folder path
        // that contains spaces stays one argument.
        var (code, printed) = Run([.. command.Split(' ').Select(a => a
            .Replace("{site}", site, StringComparison.Ordinal).Replace("{v1}", built.Version1.Folder, StringComparison.Ordinal)
            .Replace("{v2}", built.Version2.Folder, StringComparison.Ordinal).Replace("{keys}", built.Keys, StringComparison.Ordinal))]);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, printed);
        // A Snapshot holds each file's path and SHA-256 hash, so an added, removed, renamed or
        // altered file makes the two differ.
        Assert.Equal(snapshot, Snapshot(site));
    }

    [Fact]
    public void Publishing_stages_a_version_whole_a_second_publish_of_the_same_bytes_changes_nothing_and_only_a_promote_writes_the_version_file()
    {
        var site = folder.File("site");
        // What an interrupted publish left behind is cleared by the next one.
        folder.Write("site/DLC/.1.0123456789abcdef.publishing/ver", "half");

        var first = Run(["publish", built.Version1.Folder, "--site", site]).AssertDone();
        Assert.Contains("staged: players are not offered it until it is promoted", first);
        // No version file may exist yet: staging alone must not offer the version to players.
        Assert.False(File.Exists(Path.Combine(site, "version.txt")));
        // Holding just "1" shows that the half-written .publishing folder planted above is gone.
        Assert.Equal(["1"], Directory.EnumerateDirectories(Path.Combine(site, "DLC")).Select(Path.GetFileName));
        // Compares the names of top-level files only, both lists sorted the same way.
        Assert.Equal(Directory.GetFiles(built.Version1.Downloads).Select(Path.GetFileName).Order(), Directory.GetFiles(Path.Combine(site, "DLC", "1")).Select(Path.GetFileName).Order());
        Assert.Contains("no version is live yet", Run(["versions", "--site", site]).AssertDone());

        var snapshot = Snapshot(site);
        Assert.Contains("already published with these very bytes: nothing to copy", Run(["publish", built.Version1.Folder, "--site", site]).AssertDone());
        // The second publish must not rewrite a file with other bytes, not even one of the site's
        // own records.
        Assert.Equal(snapshot, Snapshot(site));

        Assert.Contains("names version 1 now", Run(["promote", "1", "--site", site]).AssertDone());
        // Promoting has to yield the same text as the version file the build laid out in its
        // server folder.
        Assert.Equal(File.ReadAllText(Path.Combine(built.Version1.Folder, "server", "version.txt")), File.ReadAllText(Path.Combine(site, "version.txt")));
        Assert.Equal(["DLC", "releases", "version.txt"], Directory.EnumerateFileSystemEntries(site).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static (int Code, string Output) Run(string[] args)
    {
        // One writer takes both normal and error output, so a message is found wherever it was
        // printed. The tuple below is evaluated from left to right, so the text is read after the
        // command has finished.
        var output = new StringWriter();
        return (BuilderCommand.Run(args, output, output, interactive: false), output.ToString());
    }

    /// <summary>Every file under a folder with its bytes, for a before-and-after comparison; "" when it does not exist.</summary>
    private static string Snapshot(string folder) => !Directory.Exists(folder) ? "" : string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => $"{f} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));
}

internal static class CommandResults
{
    /// <summary>The output of a command that must have succeeded.</summary>
    public static string AssertDone(this (int Code, string Output) result)
    {
        // The printed text becomes the failure message, which shows why the command did not
        // succeed.
        Assert.True(result.Code == 0, result.Output);
        return result.Output;
    }
}
