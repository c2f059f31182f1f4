/*
 * Walks the catalog's parsed documents in ordinal address order, so that problems come out in the
 * same order each run, and gathers what it finds in the shared ContentChecks. Run tests a
 * document's asset references, then hands each entry of its objects array to CheckObject, which
 * recurses through children and passes ClassBind components to CheckClassBind. JsonTree gives null
 * or an empty list for an absent member, so an incomplete document does not stop the walk. A
 * problem is recorded and the walk goes on, so one build reports many at once; ContentBuild
 * decides afterwards whether they refuse it.
 */
using System.Text.Json;
using Karst.Engine;

namespace Karst.ContentBuilder.Checks;

/// <summary>
/// Checks the scenes and templates: every component type name resolves as the engine resolves it
/// (an unknown one makes the file load nothing), every asset reference names a file of the
/// content, every class a <see cref="ClassBind"/> binds is a class of the game with the members
/// its fields name (and its resources are in the content), and every key a <see cref="LocalizedText"/>
/// shows is in the localisation table. Settings files are checked for their asset references only.
/// </summary>
internal static class SceneChecks
{
    public static void Run(ContentChecks checks)
    {
        // Built once for the whole run because it reflects over several assemblies; the names
        // serve only the suggestions, not the resolving.
        var componentNames = ComponentNames(checks.Game);
        foreach (var (address, document) in checks.Catalog.Documents.OrderBy(d => d.Key, StringComparer.Ordinal))
        {
            // Each document's address must also be that of a catalog file, as First throws
            // otherwise. Problems then name the source file, not the address.
            var file = checks.Catalog.Files.First(f => f.Address == address).SourcePath!;
            foreach (var reference in AssetReferences.In(document))
            {
                if (checks.MissingAsset(reference.Path) is { } missing)
                {
                    checks.Add(file, reference.Line, null, $"the asset reference {missing}: it stays empty at run time");
                }
            }
            // A document without an objects array ends here, with only its references checked.
            if (document["objects"] is { Kind: JsonValueKind.Array } objects)
            {
                foreach (var sceneObject in objects.Items)
                {
                    CheckObject(checks, file, sceneObject, componentNames);
                }
            }
        }
    }

    private static void CheckObject(ContentChecks checks, string file, JsonTree sceneObject, (IReadOnlyList<string> Full, IReadOnlyList<string> Short) componentNames)
    {
        foreach (var component in sceneObject["components"]?.Items ?? [])
        {
            if (component["type"] is not { String: { } typeName } typeNode)
            {
                continue;
            }
            if (!ComponentTypes.TryResolve(typeName, out var type))
            {
                var shortName = typeName[(typeName.LastIndexOf('.') + 1)..];
                // A suggestion reaches at most 3 edits, so a name without a namespace is compared
                // with short names: against full names the namespace alone would usually put it
                // out of reach.
                var near = typeName.Contains('.')
                    ? Suggestions.DidYouMean(typeName, componentNames.Full)
                    : Suggestions.DidYouMean(shortName, componentNames.Short);
                // Fatal, so ContentBuild refuses the build even with AllowWarnings.
                checks.AddFatal(file, typeNode.Line, $"the object '{sceneObject["name"]?.String}'",
                    $"unknown component type '{typeName}'{near}: the player loads nothing of this file");
                continue;
            }
            if (type == typeof(ClassBind))
            {
                CheckClassBind(checks, file, component["fields"]?["scriptsToBind"]);
            }
            else if (type == typeof(LocalizedText) && component["fields"]?["key"] is { String: { } key } keyNode && checks.MissingKey(key) is { } missing)
            {
                checks.Add(file, keyNode.Line, $"the object '{sceneObject["name"]?.String}'", $"its LocalizedText shows the key '{key}', but {missing}");
            }
        }
        foreach (var child in sceneObject["children"]?.Items ?? [])
        {
            CheckObject(checks, file, child, componentNames);
        }
    }

    private static void CheckClassBind(ContentChecks checks, string file, JsonTree? scripts)
    {
        foreach (var script in scripts?.Items ?? [])
        {
            var nameSpace = script["classNamespace"]?.String ?? "";
            var name = script["className"]?.String ?? "";
            // "Game.Ui" and "Menu" give "Game.Ui.Menu"; an empty namespace gives "Menu", without a
            // leading dot.
            var fullName = nameSpace.Length == 0 ? name : nameSpace + "." + name;
            // Points at the className value, or at the start of the entry when it has none.
            var line = (script["className"] ?? script).Line;
            if (checks.Game.FindClass(fullName) is not { } scriptClass)
            {
                checks.Add(file, line, "ClassBind", $"the game has no class '{fullName}'{Suggestions.DidYouMean(fullName, checks.Game.ClassNames)}: nothing is bound");
                // Without the class there are no members to hold the fields against.
                continue;
            }
            foreach (var field in script["fields"]?.Items ?? [])
            {
                var fieldName = field["fieldName"]?.String ?? "";
                // Asks ClassBind itself for the member, so that the check follows the engine's own
                // lookup.
                if (ClassBind.MemberType(scriptClass, fieldName) is null)
                {
                    // Gathered only once a name has failed, as candidates for the suggestion;
                    // non-public instance members count too.
                    var members = scriptClass.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Select(f => f.Name)
                        .Concat(scriptClass.GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Select(p => p.Name));
                    checks.Add(file, (field["fieldName"] ?? field).Line, "ClassBind", $"the class '{fullName}' has no field or property '{fieldName}'{Suggestions.DidYouMean(fieldName, members)}: the value is not set");
                }
                else if (field["fieldType"]?.String == nameof(FieldType.HotUpdateResource) && field["value"] is { String: { } address } value && checks.MissingAsset(address) is { } missing)
                {
                    checks.Add(file, value.Line, "ClassBind", $"the field '{fieldName}' of '{fullName}' names a resource, but {missing}: the field stays empty");
                }
            }
        }
    }

    /// <summary>The full and the short names of every component type the engine, the shell and the game offer, for suggestions.</summary>
    private static (IReadOnlyList<string> Full, IReadOnlyList<string> Short) ComponentNames(GameCode game)
    {
        // Each typeof stands for its whole assembly. Components of an assembly not listed here are
        // never suggested, though ComponentTypes may still resolve them.
        var types = new[] { typeof(Component).Assembly, typeof(VersionStore).Assembly, typeof(Karst.Bundles.BundleManifest).Assembly, game.Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .ToList();
        return ([.. types.Select(t => t.FullName!)], [.. types.Select(t => t.Name)]);
    }
}
