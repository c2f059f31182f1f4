namespace Karst.ContentBuilder;

/// <summary>How a content file is added to its bundle.</summary>
internal enum ContentKind
{
    Asset,
    Scene,
}

/// <summary>
/// One file of the content: its address ("Assets/HotUpdateResources/Table/Monster.txt"), how it is
/// added, the bundle it goes into, and the file its bytes come from (none for the package and its
/// signature, which the build makes).
/// </summary>
internal sealed record ContentFile(string Address, ContentKind Kind, string Bundle, string? SourcePath)
{
    /// <summary>The overlay the file comes from, as shown; none for the content folder's own files and the ones the build makes.</summary>
    public string? Layer { get; init; }

    /// <summary>The content tag the file carries; none for the start set.</summary>
    public string? Tag { get; init; }

    /// <summary>The address and kind, for messages.</summary>
    public override string ToString() =>
        $"{Address} ({(Kind == ContentKind.Scene ? "scene" : "asset")}{(SourcePath is null ? ", made by the build" : "")})";
}
