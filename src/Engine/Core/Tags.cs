namespace Karst.Engine;

/// <summary>The project's tags. The built-in ones always exist; a project adds its own.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";

    private static readonly string[] BuiltIn = [Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "Player", "GameController"];
    private static HashSet<string> defined = new(BuiltIn, StringComparer.Ordinal);

    public static IReadOnlyCollection<string> All => defined;

    public static bool IsDefined(string tag) => tag is not null && defined.Contains(tag);

    /// <summary>Sets the project's own tags (the built-in ones stay).</summary>
    public static void Configure(IEnumerable<string> projectTags) =>
        defined = new HashSet<string>(BuiltIn.Concat(projectTags), StringComparer.Ordinal);
}
