/*
 * Checks loading scenes from JSON: single, additive and asynchronous loads, the stored value
 * kinds, the errors for bad files, and resources loaded by name. The constructor writes two small
 * scenes, A and B, to a temporary folder and points the static resolver and build scene list at
 * it; tests that need other content write more files and replace the list before loading. Two
 * records are compared with expected sequences: events holds the scene notifications, and the
 * static CallLog holds the Awake calls of the support components.
 */
using System.Numerics;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Scenes;
using Karst.Engine.Serialization;
using Karst.Engine.Tests.Support;

namespace Karst.Engine.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host = new();
    private readonly List<string> events = [];

    public SceneLoadingTests()
    {
        // The log is static, so calls left by an earlier test would otherwise show up in this one.
        CallLog.Clear();
        AssetDatabase.Resolver = new FolderAssetResolver(folder.Path);
        folder.Write("Assets/Scenes/A.scene.json", Scene("a"));
        folder.Write("Assets/Scenes/B.scene.json", Scene("b"));
        SceneManager.BuildScenes = new BuildSceneList(folder.Path, ["Assets/Scenes/A.scene.json", "Assets/Scenes/B.scene.json"]);
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
    }

    public void Dispose()
    {
        host.Dispose();
        // The static resolver is cleared before the folder it reads from is disposed.
        AssetDatabase.Resolver = null;
        folder.Dispose();
    }

    /// <summary>
    /// With two dollar signs the double braces insert the name, while single braces stay as JSON.
    /// </summary>
    private static string Scene(string name) => $$"""
        { "objects": [ { "name": "{{name}}", "components": [ { "type": "Holder" } ] } ] }
        """;

    [Fact]
    public void Single_and_additive_loads_notify_and_keep_the_kept_objects()
    {
        var a = SceneManager.LoadScene("A");
        var kept = new SceneObject("kept");
        // The object was created while A was active, yet it is no longer among A's roots after
        // this call, and it survives the single load below.
        EngineObject.KeepAcrossScenes(kept);
        Assert.Equal(a, SceneManager.ActiveScene);
        Assert.Equal(["a"], a.GetRootObjects().Select(o => o.Name));

        // Loads by build index, where 1 is B. An additive load leaves A as the active scene.
        var b = SceneManager.LoadScene(1, LoadSceneMode.Additive);
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal(a, SceneManager.ActiveScene);
        Assert.Equal(1, b.BuildIndex);

        // Loads by path this time. A single load unloads both open scenes, in the order they were
        // loaded, before it reports the new one. B has thus been loaded twice, which explains the
        // two b.Awake calls.
        SceneManager.LoadScene("Assets/Scenes/B.scene.json");
        Assert.Equal(["loaded A Single", "loaded B Additive", "unloaded A", "unloaded B", "loaded B Single"], events);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal(kept, SceneObject.Find("kept"));
        Assert.Null(SceneObject.Find("a"));
        Assert.Equal(["a.Awake", "b.Awake", "b.Awake"], CallLog.Calls);
    }

    [Fact]
    public void Async_load_completes_in_a_later_frame_and_can_hold_activation()
    {
        var op = SceneManager.LoadSceneAsync("A");
        // With activation held back, progress reaches 0.9 and stays short of done, and further
        // frames must not create the scene's objects.
        op.AllowSceneActivation = false;
        Assert.True(host.RunUntil(() => op.Progress >= 0.9f, 100, TimeSpan.FromMilliseconds(100)), "the scene was not parsed");
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("a"));

        var completed = 0;
        // Subscribed while the operation is held, so the counter proves that Completed is raised
        // exactly once.
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Equal("A", op.Scene!.Name);
    }

    [Fact]
    public void Async_load_of_an_unknown_scene_reports_an_error_instead_of_hanging()
    {
        var op = SceneManager.LoadSceneAsync("Nope");
        Assert.True(host.RunUntil(() => op.IsDone, 100, TimeSpan.FromMilliseconds(100)));
        // The failure is reported through Error on a finished operation; nothing is thrown to the
        // caller and Scene stays null.
        Assert.Contains("'Nope'", op.Error);
        Assert.Null(op.Scene);
    }

    [Fact]
    public void Every_stored_value_kind_loads_with_references_assets_and_rebuild()
    {
        folder.Write("Assets/Text/hello.txt", "你好 world");
        // The root's fields refer to ids 3 and 4, which come later in the file, so references must
        // resolve after all objects exist. Holder appears once with its full type name and once
        // with the short one; both must be found.
        folder.Write("Assets/Scenes/Full.scene.json", """
            {
              "objects": [
                {
                  "id": 1, "name": "root", "tag": "Player", "layer": "UI", "static": true,
                  "transform": { "localPosition": [1, 2, 3], "localEulerAngles": [0, 90, 0], "localScale": [2, 2, 2] },
                  "components": [
                    { "id": 2, "type": "Karst.Engine.Tests.Support.Holder", "enabled": false, "fields": {
                        "Count": 7, "Speed": 1.5, "Label": "x", "Flag": true, "Offset": [1, 0, -1], "Turn": [0, 0, 0, 1],
                        "Tint": "#FF000080", "Mode": "Run", "Numbers": [1, 2, 3], "Names": ["p", "q"],
                        "Nested": { "Label": "in", "Values": [0.5] },
                        "Target": { "ref": 3 }, "Peer": { "ref": 4 }, "Anchor": { "ref": 3 },
                        "Text": { "asset": "Assets/Text/hello.txt" }, "secret": 42 } },
                    { "type": "Rebuilding", "fields": { "Keys": ["k"], "Values": [9] } }
                  ],
                  "children": [
                    { "id": 3, "name": "child", "active": false, "components": [ { "id": 4, "type": "Holder" } ] }
                  ]
                }
              ]
            }
            """);
        SceneManager.BuildScenes = new BuildSceneList(folder.Path, ["Assets/Scenes/Full.scene.json"]);
        SceneManager.LoadScene("Full");

        var root = SceneObject.Find("root")!;
        var holder = root.GetComponent<Holder>()!;
        var child = root.Transform.Find("child")!.SceneObject;
        Assert.Equal(("Player", Layers.NameToLayer("UI"), true), (root.Tag, root.Layer, root.IsStatic));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.False(holder.Enabled);
        // The key "secret" in the file ends up in Secret, here 42.
        Assert.Equal((7, 1.5f, "x", true, Mode.Run, 42), (holder.Count, holder.Speed, holder.Label, holder.Flag, holder.Mode, holder.Secret));
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.Tint);
        Assert.Equal([1, 2, 3], holder.Numbers);
        Assert.Equal(["p", "q"], holder.Names);
        Assert.Equal(("in", 0.5f), (holder.Nested.Label, holder.Nested.Values[0]));
        Assert.Same(child, holder.Target);
        Assert.Same(child.GetComponent<Holder>(), holder.Peer);
        // Target and Anchor both hold ref 3, and the type of the field decides whether it receives
        // the object or its transform.
        Assert.Same(child.Transform, holder.Anchor);
        Assert.Equal("你好 world", holder.Text!.Text);
        // The separate lists Keys and Values from the file have become one map, with "k" leading
        // to 9.
        Assert.Equal(9, root.GetComponent<Rebuilding>()!.Map["k"]);
        Assert.False(child.ActiveSelf);
        // The root's Holder gets Awake although it is disabled, while the Holder on the inactive
        // child gets none.
        Assert.Equal(["root.Awake"], CallLog.Calls);
        Assert.Equal(2, EngineObject.FindAll<Holder>(includeInactive: true).Length);
        // The one result is the disabled Holder on the active root: a disabled component is still
        // found, but one on an inactive object needs includeInactive.
        Assert.Single(EngineObject.FindAll<Holder>());
    }

    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "{ \"objects\": [\n  { \"name\": \"x\" }\n  { }\n] }", "at line 3, byte 3: not valid JSON: ", "'{' is invalid after a value" },
        { """{ "objects": [ { "name": "x", "components": [ { "type": "NoSuchThing" } ] } ] }""", "objects[0].components[0].type", "unknown component type 'NoSuchThing'" },
        { """{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "Nope": 1 } } ] } ] }""", "objects[0].components[0].fields.Nope", "no stored field 'Nope'" },
        { """{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "Peer": { "ref": 99 } } } ] } ] }""", "objects[0].components[0].fields.Peer", "no object or component with id 99" },
        { """{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "Count": "many" } } ] } ] }""", "objects[0].components[0].fields.Count", "expected Int32" },
        { """{ "objects": [ { "name": "x", "components": [ { "type": "Holder", "fields": { "Mode": "Fly" } } ] } ] }""", "objects[0].components[0].fields.Mode", "'Fly' is not a value of Mode" },
        { """{ "objects": [ { "id": 1, "name": "x", "children": [ { "id": 1, "name": "y" } ] } ] }""", "objects[0].children[0].id", "the id 1 is used twice" },
        { """{ "objects": [ { "name": "x", "tag": "NotATag" } ] }""", "objects[0].tag", "'NotATag' is not defined" },
        { """{ "things": [] }""", "the top", "\"objects\" array" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_names_file_and_place_and_loads_nothing(string content, string place, string problem)
    {
        // A good scene is loaded first so that the failed load has something it could wrongly
        // remove. Its Awake call is then cleared, so an empty log later means that the bad scene
        // woke nothing.
        SceneManager.LoadScene("A");
        CallLog.Clear();
        folder.Write("Assets/Scenes/Bad.scene.json", content);
        SceneManager.BuildScenes = new BuildSceneList(folder.Path, ["Assets/Scenes/A.scene.json", "Assets/Scenes/Bad.scene.json"]);

        var error = Assert.Throws<SceneFormatException>(() => SceneManager.LoadScene("Bad"));
        Assert.Contains("Assets/Scenes/Bad.scene.json", error.Message);
        Assert.Contains(place, error.Message);
        Assert.Contains(problem, error.Message);
        // Positions are said once, counted from 1, not also in the parser's own words.
        Assert.DoesNotContain("LineNumber", error.Message);
        Assert.Empty(CallLog.Calls);
        // The default mode replaces open scenes, so A still being there shows that the file is
        // checked before anything is unloaded.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.NotNull(SceneObject.Find("a"));
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Built_in_resources_load_templates_and_settings_assets_by_name()
    {
        // The override is static, so the finally block clears it and unloads what was loaded, even
        // when an assertion fails.
        Resources.FolderOverride = Path.Combine(folder.Path, "Resources");
        try
        {
            folder.Write("Resources/MessageBox.template.json", """{ "objects": [ { "name": "MessageBox", "components": [ { "type": "Holder" } ] } ] }""");
            folder.Write("Resources/EncryptionRules.asset.json", """{ "type": "Karst.Engine.Tests.Support.TestSettings", "fields": { "Encryption": true, "Title": "t" } }""");

            var template = Resources.Load<ObjectTemplate>("MessageBox");
            var settings = Resources.Load<TestSettings>("EncryptionRules");
            Assert.NotNull(template);
            // A second load by the same name must return the same instance, not a new copy.
            Assert.Same(template, Resources.Load<ObjectTemplate>("MessageBox"));
            // The asset's Name comes from its file name without the .asset.json ending, as the
            // file itself holds no name.
            Assert.Equal((true, "t", "EncryptionRules"), (settings!.Encryption, settings.Title, settings.Name));
            // Names that lead to no resource give null instead of an exception.
            Assert.Null(Resources.Load<ObjectTemplate>("Missing"));
            Assert.Null(Resources.Load<ObjectTemplate>("../outside"));
        }
        finally
        {
            Resources.FolderOverride = null;
            Resources.UnloadAll();
        }
    }
}
