namespace Karst.ContentBuilder.Checks;

/// <summary>
/// A problem the content checks found: the file and line (from 1) it lies on, the part of the line
/// when that helps ("cell 2, the field Speed (a decimal number)"), what is wrong and what the player
/// would do. A fatal one leaves the player unable to use the file at all (a scene with an unknown
/// component type loads nothing); the others the player survives, logging them, and
/// <c>--allow-warnings</c> keeps them as warnings.
/// </summary>
internal sealed record ContentProblem(string File, int Line, string? Part, string Message, bool Fatal)
{
    /// <summary>"game/…/Monster.txt:3: cell 2, the field Speed (a decimal number): …", the form compilers use, which editors can follow.</summary>
    public override string ToString() => $"{Display.PathOf(File)}:{Line}: {(Part is null ? "" : Part + ": ")}{Message}";
}
