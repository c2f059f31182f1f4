/*
 * Plants one fault in a fresh copy of the game, runs the builder command on it and looks in what
 * it prints for the right file, line number and message. The theory receives only a case's name
 * and looks its record up in Faults. LineOf works out the expected line number by searching the
 * file itself, and Matches compares the message, so the cases hold no line numbers for the place.
 * A failing build must report on its error output and leave no output folder; one that passes with
 * a warning reports on the normal output and leaves one.
 */
using Karst.ContentBuilder.Tests.Support;

namespace Karst.ContentBuilder.Tests;

/// <summary>The build's checks of the content against itself and the compiled game: each fault fails the build with its file, line and what is wrong.</summary>
[Collection(BuiltContentCollection.Name)]
public sealed class ContentCheckTests(BuiltContent built) : IDisposable
{
    private const string Txts = "Assets/HotUpdateResources/TextAsset/Txts/";
    private const string Monsters = "Assets/HotUpdateResources/Prefab/Monster/";
    private const string Scene = "Assets/HotUpdateResources/Scene/Arena.scene.json";
    private const string Csv = "Assets/HotUpdateResources/Localization/Localization.csv";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A fault planted in a copy of the game: in <paramref name="File"/> (under game/) the first
    /// <paramref name="Find"/> becomes <paramref name="Replace"/> (an empty Find appends Replace as a
    /// line; a null Replace deletes the file). The problem is reported at the line holding
    /// <paramref name="LineOf"/> (by default Replace) of <paramref name="At"/> (by default the file;
    /// "code:" names a source file of the game, whose symbols the compiled game carries); the
    /// <paramref name="Message"/> follows the place, "…" standing for any text.
    /// </summary>
    public sealed record Fault(string File, string Find, string? Replace, int Code, string Message, string? At = null, string? LineOf = null, string[]? Options = null);

    public static readonly Dictionary<string, Fault> Faults = new()
    {
        ["a table cell 3.8x"] = new(Txts + "Monster.txt", "1002|Bat|3.4|", "1002|Bat|3.8x|", BuilderCommand.Failed,
            "cell 2, the field Speed (a decimal number): \"3.8x\" is not a decimal number (with \".\" as the decimal point): the reader leaves the field at its default"),
        ["a model address typo"] = new(Txts + "Monster.txt", "Prefab/Monster/Bat.template.json", "Prefab/Monstre/Bat.template.json", BuilderCommand.Failed,
            $"cell 5, the field Model (text): the address 'Assets/HotUpdateResources/Prefab/Monstre/Bat.template.json' is not in the content (did you mean '{"Assets/HotUpdateResources/Prefab/Monster/Bat.template.json"}'?): the game asks for it and gets nothing"),
        ["an unknown component type"] = new(Monsters + "Bat.template.json", "Karst.Engine.Physics.SphereCollider", "Karst.Engine.Physics.SphereColider", BuilderCommand.Failed,
            "the object 'Bat': unknown component type 'Karst.Engine.Physics.SphereColider' (did you mean 'Karst.Engine.Physics.SphereCollider'?): the player loads nothing of this file"),
        ["a missing monster.<id> key"] = new(Txts + "Monster.txt", "", $"1004|Imp|3|10|1,0,0,1|{Monsters}Bat.template.json|1|1|0.4|2", BuilderCommand.Failed,
            "cell 0, the field Id (an integer): the game shows the text of 'monster.1004' for this record (…Game/ArenaGame.cs:…), but Localization.csv has no key 'monster.1004', so players see \"[invalid key: monster.1004]\"",
            LineOf: "1004|Imp"),
        ["a short component name"] = new(Monsters + "Bat.template.json", "Karst.Engine.Physics.SphereCollider", "SphereColider", BuilderCommand.Failed,
            "the object 'Bat': unknown component type 'SphereColider' (did you mean 'SphereCollider'?)"),
        ["an asset reference"] = new("Assets/HotUpdateResources/Prefab/Arena/Wall.template.json", "Texture/Wall.png", "Texture/Wal.png", BuilderCommand.Failed,
            "the asset reference 'Assets/HotUpdateResources/Texture/Wal.png' is not in the content (did you mean 'Assets/HotUpdateResources/Texture/Wall.png'?): it stays empty at run time"),
        ["a class to bind"] = new(Scene, "\"className\": \"BallController\"", "\"className\": \"BallControler\"", BuilderCommand.Failed,
            "ClassBind: the game has no class 'HotUpdateScripts.Game.BallControler' (did you mean 'HotUpdateScripts.Game.BallController'?): nothing is bound"),
        ["a field to bind"] = new(Scene, "\"fieldName\": \"obstaclesObject\"", "\"fieldName\": \"obstacleObject\"", BuilderCommand.Failed,
            "ClassBind: the class 'HotUpdateScripts.Game.ArenaGame' has no field or property 'obstacleObject' (did you mean 'obstaclesObject'?): the value is not set"),
        ["a resource to bind"] = new(Scene, "Audio/Shot.wav", "Audio/Shoot.wav", BuilderCommand.Failed,
            "ClassBind: the field 'shotSound' of 'HotUpdateScripts.Game.ArenaGame' names a resource, but 'Assets/HotUpdateResources/Audio/Shoot.wav' is not in the content (did you mean 'Assets/HotUpdateResources/Audio/Shot.wav'?)"),
        ["a label's key"] = new(Scene, "\"key\": \"hud.score\"", "\"key\": \"hud.scroe\"", BuilderCommand.Failed,
            "the object 'Label': its LocalizedText shows the key 'hud.scroe', but Localization.csv has no key 'hud.scroe' (did you mean 'hud.score'?), so players see \"[invalid key: hud.scroe]\""),
        ["a key the code asks for"] = new(Csv, "identity.ok,实名认证通过,Identity verified\n", "", BuilderCommand.Failed,
            "the code asks for the text of 'identity.ok', but Localization.csv has no key 'identity.ok'", At: "code:UI/IdentityView.cs", LineOf: "GetString(\"identity.ok\")"),
        ["a table the game reads"] = new(Txts + "Level.txt", "", null, BuilderCommand.Failed,
            "the code reads the table 'Level', but the content has no Assets/HotUpdateResources/TextAsset/Txts/Level.txt: the game gets no records", At: "code:Game/ArenaGame.cs", LineOf: "GetData(\"Level\""),
        ["a repeated ID"] = new(Txts + "Wave.txt", "", "3|40|1001|1|-1", BuilderCommand.Failed,
            "cell 0, the field Id (an integer): the ID 3 was given before, on line 3: the reader keeps that line and skips this one"),
        ["a line without all its cells"] = new(Txts + "Wave.txt", "", "9|40|1001", BuilderCommand.Failed,
            "cell 3, the field Count (an integer): the line has 3 cells and no cell 3: the reader leaves this field and the ones after it at their defaults"),
        ["a header line"] = new(Txts + "Wave.txt", "1|1|1001|2|0", "id|second|monster|count|gate\n1|1|1001|2|0", BuilderCommand.Failed,
            "cell 0, the field Id (an integer): the ID \"id\" is not an integer: the reader stops here and reads no line after it", LineOf: "id|second"),
        ["a key given twice"] = new(Csv, "", "hud.gold,金币,GOLD", BuilderCommand.Failed,
            "the key \"hud.gold\" was given before, in row 4; this row is skipped."),
        ["--allow-warnings keeps what the player survives"] = new(Txts + "Monster.txt", "1002|Bat|3.4|", "1002|Bat|3.8x|", 0,
            "cell 2, the field Speed (a decimal number): \"3.8x\" is not a decimal number", Options: ["--allow-warnings"]),
        ["--allow-warnings does not keep what it cannot"] = new(Monsters + "Bat.template.json", "Karst.Engine.Physics.SphereCollider", "Karst.Engine.Physics.SphereColider", BuilderCommand.Failed,
            "the object 'Bat': unknown component type", Options: ["--allow-warnings"]),
    };

    /// <summary>
    /// Strings are passed instead of the records because xUnit can serialize them, which lets a
    /// runner list and start each case by name.
    /// </summary>
    public static TheoryData<string> FaultNames => [.. Faults.Keys];

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_fault_is_reported_with_its_file_line_and_what_is_wrong(string name)
    {
        var fault = Faults[name];
        var game = GameCopy.Make(folder);
        var file = Path.Combine(game, fault.File);
        if (fault.Replace is null)
        {
            File.Delete(file);
        }
        else
        {
            var text = File.ReadAllText(file);
            // Guards the case itself: if the game's file no longer holds the text, no fault would
            // be planted and the build's success would be misleading. An empty Find is contained
            // in any text, so the appending cases pass.
            Assert.Contains(fault.Find, text);
            // string.Replace throws on an empty search text, so appending has its own branch.
            // Trimming the end first puts the new line directly after the last one with content,
            // whether or not the file ended in a line break. The other branch changes each
            // occurrence of Find in the file.
            File.WriteAllText(file, fault.Find.Length == 0 ? text.TrimEnd('\n') + "\n" + fault.Replace + "\n" : text.Replace(fault.Find, fault.Replace, StringComparison.Ordinal));
        }
        // For "code:UI/IdentityView.cs" the five characters of the prefix are cut off and the path
        // is taken under the repository's HotUpdateScripts, not under the copy, because the
        // compiled game's symbols name the sources it was compiled from.
        var at = fault.At is { } code && code.StartsWith("code:", StringComparison.Ordinal) ? Path.Combine(Repository.Game, "HotUpdateScripts", code[5..]) : file;
        // This has to follow the edit, since a planted line can shift the ones after it. A case
        // that deletes its file or replaces text with nothing leaves no text to search for, so it
        // must name both At and LineOf.
        var line = LineOf(at, fault.LineOf ?? fault.Replace!);

        var output = new StringWriter();
        var error = new StringWriter();
        var exit = BuilderCommand.Run(
            ["--version", "3", "--game", game, "--settings", Repository.SettingsTemplate, "--keys", built.Keys, "--out", folder.File("out"), .. fault.Options ?? []],
            output, error, interactive: false, built.Game.ForCopies);

        Assert.Equal(fault.Code, exit);
        var printed = exit == 0 ? output.ToString() : error.ToString();
        var place = $"{(exit == 0 ? "warning: " : "")}{Display.PathOf(at)}:{line}: ";
        // The builder may indent its reports. Trimming both ends makes the line start exactly with
        // the place, so that cutting off place.Length characters leaves just the message. When
        // several lines report the same place, the first one is compared.
        var reported = printed.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(place, StringComparison.Ordinal))?.Trim();
        Assert.True(reported is not null && Matches(reported[place.Length..], fault.Message), $"Expected {place}{fault.Message}\n{printed}");
        Assert.Equal(exit == 0, Directory.Exists(folder.File("out")));
    }

    [Fact]
    public void The_shipped_game_passes_the_checks()
    {
        // The fault cases rest on this: if the untouched game had problems, their builds could
        // fail for a reason other than the planted one.
        Assert.Contains("[3/10] checking the content against the game's code: no problems", built.Version1.Log);
    }

    /// <summary>Whether <paramref name="text"/> begins with the pieces of <paramref name="pattern"/> between its "…", in order.</summary>
    private static bool Matches(string text, string pattern)
    {
        var at = 0;
        foreach (var (piece, i) in pattern.Split('…').Select((p, i) => (p, i)))
        {
            // Each piece is searched from where the last one ended, and the first must stand at
            // the very start. For the pattern "a…b" and the text "a1b2", "a" is found at 0 and
            // "b", searched from 1, at 2, so it matches; the remaining "2" is ignored, which lets
            // a case give only the beginning of a message.
            var found = text.IndexOf(piece, at, StringComparison.Ordinal);
            if (found < 0 || (i == 0 && found != 0))
            {
                return false;
            }
            at = found + piece.Length;
        }
        return true;
    }

    /// <summary>The line (from 1) of the last line holding <paramref name="text"/>'s first line.</summary>
    private static int LineOf(string file, string text)
    {
        var lines = File.ReadAllLines(file);
        var first = text.Split('\n')[0];
        // Searching from the end finds an appended line even when the same text also stands
        // earlier in the file, as a repeated key may. The index counts from 0 and is -1 when
        // nothing matches, which the next check turns into a failure.
        var index = Array.FindLastIndex(lines, l => l.Contains(first, StringComparison.Ordinal));
        Assert.True(index >= 0, $"'{first}' is not in {file}");
        return index + 1;
    }
}
