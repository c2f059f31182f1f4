using Karst.Engine.Assets;

namespace Karst.ContentBuilder.Checks;

/// <summary>
/// Checks the content against itself and against the compiled game, as the player would use it:
/// the scenes and templates (<see cref="SceneChecks"/>), the tables the game reads
/// (<see cref="TableChecks"/>), and the localisation table with the keys the game asks for. Every
/// problem is gathered with its file and line; what the checks cannot follow becomes a note. Runs
/// on the build's thread.
/// </summary>
internal sealed class ContentChecks
{
    private readonly List<ContentProblem> problems = [];
    private readonly List<string> notes = [];

    private ContentChecks(ContentCatalog catalog, GameCode game)
    {
        Catalog = catalog;
        Game = game;
        Addresses = catalog.Files.Select(f => f.Address).ToHashSet(StringComparer.Ordinal);
        var localisation = catalog.Files.FirstOrDefault(f => f.Address == Localization.CsvPath && f.SourcePath is not null);
        if (localisation is not null)
        {
            LocalisationFile = localisation.SourcePath!;
            Localisation = LocalizationTable.Parse(Text(localisation));
            foreach (var (row, problem) in Localisation.Problems)
            {
                Add(LocalisationFile, Math.Max(row, 1), null, problem);
            }
        }
    }

    public ContentCatalog Catalog { get; }

    public GameCode Game { get; }

    /// <summary>Every address of the content, the package and its signature included.</summary>
    public IReadOnlySet<string> Addresses { get; }

    /// <summary>The localisation table as the player reads it; none when the content has none.</summary>
    public LocalizationTable? Localisation { get; }

    /// <summary>The file the localisation table comes from.</summary>
    public string LocalisationFile { get; } = Localization.CsvPath;

    /// <summary>Checks everything; the problems in file and line order, and the notes.</summary>
    public static (IReadOnlyList<ContentProblem> Problems, IReadOnlyList<string> Notes) Run(ContentCatalog catalog, GameCode game)
    {
        var checks = new ContentChecks(catalog, game);
        SceneChecks.Run(checks);
        TableChecks.Run(checks);
        checks.CheckCodeKeys();
        checks.notes.AddRange(game.Notes);
        return ([.. checks.problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line)], checks.notes);
    }

    /// <summary>A problem the player survives (it logs it and goes on).</summary>
    public void Add(string file, int line, string? part, string message) => problems.Add(new ContentProblem(file, line, part, message, Fatal: false));

    /// <summary>A problem that leaves the player unable to use the file at all.</summary>
    public void AddFatal(string file, int line, string? part, string message) => problems.Add(new ContentProblem(file, line, part, message, Fatal: true));

    public void Note(string text) => notes.Add(text);

    /// <summary>Why <paramref name="address"/> (from a scene, template or table) names nothing of the content, with the nearest address; none when it is an address of the content.</summary>
    public string? MissingAsset(string address) =>
        Addresses.Contains(address) ? null : $"'{address}' is not in the content{Suggestions.DidYouMeanAddress(address, Addresses)}";

    /// <summary>Why the game asking for <paramref name="key"/> would show the invalid-key marker, with the nearest key when <paramref name="suggest"/> (a key typed by hand); none when the table has the key.</summary>
    public string? MissingKey(string key, bool suggest = true) =>
        Localisation is null ? $"the content has no {Localization.CsvPath}, so the key '{key}' shows \"[invalid key: {key}]\""
        : Localisation.KeyRows.ContainsKey(key) ? null
        : $"{Path.GetFileName(LocalisationFile)} has no key '{key}'{(suggest ? Suggestions.DidYouMean(key, Localisation.KeyRows.Keys) : "")}, so players see \"[invalid key: {key}]\"";

    /// <summary>A content file's text as the player reads a text asset.</summary>
    public static string Text(ContentFile file) => new TextAsset(File.ReadAllBytes(file.SourcePath!)).Text;

    /// <summary>The keys the code asks for as constant text.</summary>
    private void CheckCodeKeys()
    {
        foreach (var use in Game.Keys.Where(k => k.RecordType is null))
        {
            var key = string.Concat(use.Parts.Select(p => p.Text));
            if (MissingKey(key) is { } missing)
            {
                Add(use.Place.File ?? Game.AssemblyPath, use.Place.Line, use.Place.File is null ? use.Place.Method : null, $"the code asks for the text of '{key}', but {missing}");
            }
        }
    }
}
