using System.Text.Json;

namespace Karst.ContentBuilder;

/// <summary>A tag given on the command line: <c>--tag TAG=PATH</c>, PATH a file or folder relative to the content folder.</summary>
internal sealed record TagOption(string Tag, string Path)
{
    public override string ToString() => $"--tag {Tag}={Path}";
}

/// <summary>
/// Which content files carry a content tag. A tag comes from a <see cref="FileName"/> file in a
/// content folder (or an overlay), which names files and folders beside it or below it
/// (<c>{ "arena2": ["Arena2", "gate.png"] }</c>), or from a <see cref="TagOption"/>. A folder tags every
/// file under it; the entry nearest to a file wins, so a file inside a tagged folder may carry
/// another tag. An entry that names nothing, a path tagged twice with different tags, a malformed tag
/// file and a malformed tag name are problems of the build, each naming its file and what to do. Any thread.
/// </summary>
internal static class ContentTagging
{
    /// <summary>The tag file's name: it is read for its tags and never packed.</summary>
    public const string FileName = "tags.json";

    /// <summary>
    /// The tag of each of <paramref name="files"/> (paths relative to the content folder, "/"
    /// separated) that carries one, from the tag files <paramref name="tagFiles"/> (by their relative
    /// path, with the file they were read from) and <paramref name="options"/>; problems go to <paramref name="problems"/>.
    /// </summary>
    public static Dictionary<string, string> Resolve(IReadOnlyDictionary<string, string> tagFiles, IReadOnlyList<TagOption> options, IReadOnlyCollection<string> files,
        List<string> problems)
    {
        var entries = new List<(string Tag, string Path, string From)>();
        foreach (var (relative, source) in tagFiles.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            var folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.LastIndexOf('/')] : "";
            foreach (var (tag, entry) in Read(source, problems))
            {
                var from = $"{Display.PathOf(source)}: the tag '{tag}' names '{entry}'";
                if (Clean(entry) is not { } path)
                {
                    problems.Add($"{from}, which is no path below the folder of {FileName}: name a file or folder beside it, as 'Arena2' or 'Arena2/gate.png'.");
                    continue;
                }
                entries.Add((tag, folder.Length == 0 ? path : folder + "/" + path, from));
            }
        }
        foreach (var option in options)
        {
            if (ContentTag.NameRefusal(option.Tag) is { } refusal)
            {
                problems.Add($"{option}: {refusal}.");
            }
            else if (Clean(option.Path) is { } path)
            {
                entries.Add((option.Tag, path, $"{option}: '{option.Path}'"));
            }
            else
            {
                problems.Add($"{option}: '{option.Path}' is no path relative to the content folder: name a file or folder under HotUpdateResources, as 'Scene/Arena2'.");
            }
        }
        foreach (var (_, _, from) in entries.Where(e => !files.Any(f => Names(e.Path, f))))
        {
            problems.Add($"{from}, which names nothing in the content: name a file or folder that is there (names are case-sensitive), or remove the entry.");
        }
        foreach (var clash in entries.GroupBy(e => e.Path, StringComparer.Ordinal).Where(g => g.Select(e => e.Tag).Distinct().Count() > 1))
        {
            problems.Add($"'{clash.Key}' is tagged {string.Join(" and ", clash.Select(e => $"'{e.Tag}' ({e.From})"))}: a file carries one tag; keep one of them.");
        }
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (entries.Where(e => Names(e.Path, file)).OrderByDescending(e => e.Path.Length).Select(e => e.Tag).FirstOrDefault() is { } tag)
            {
                tags[file] = tag;
            }
        }
        return tags;
    }

    /// <summary>Whether the entry <paramref name="path"/> names <paramref name="file"/>: the file itself, or a folder above it.</summary>
    private static bool Names(string path, string file) =>
        file == path || file.StartsWith(path + "/", StringComparison.Ordinal);

    /// <summary>The entries of a tag file: tag and path, in the file's order.</summary>
    private static List<(string Tag, string Entry)> Read(string source, List<string> problems)
    {
        var shown = Display.PathOf(source);
        const string Form = $"a tag file is a JSON object naming, for each tag, the files and folders beside it that carry it: {{ \"arena2\": [\"Arena2\", \"gate.png\"] }}";
        var entries = new List<(string, string)>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(source), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{shown}: {Form}.");
                return entries;
            }
            foreach (var tag in document.RootElement.EnumerateObject())
            {
                if (ContentTag.NameRefusal(tag.Name) is { } refusal)
                {
                    problems.Add($"{shown}: {refusal}.");
                }
                else if (tag.Value.ValueKind != JsonValueKind.Array || tag.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                {
                    problems.Add($"{shown}: the tag '{tag.Name}' is not given a list of names; {Form}.");
                }
                else if (tag.Value.GetArrayLength() == 0)
                {
                    problems.Add($"{shown}: the tag '{tag.Name}' names nothing: list the files and folders that carry it, or remove it.");
                }
                else
                {
                    entries.AddRange(tag.Value.EnumerateArray().Select(e => (tag.Name, e.GetString()!)));
                }
            }
        }
        catch (JsonException e)
        {
            problems.Add($"{shown}: not valid JSON ({e.Message}); {Form}.");
        }
        return entries;
    }

    /// <summary>A relative path without a trailing "/", or none when it is empty, absolute, or steps out with "." or "..".</summary>
    private static string? Clean(string entry)
    {
        var path = entry.Replace('\\', '/').TrimEnd('/');
        return path.Length == 0 || path.StartsWith('/') || path.Split('/').Any(p => p is "" or "." or "..") ? null : path;
    }
}
