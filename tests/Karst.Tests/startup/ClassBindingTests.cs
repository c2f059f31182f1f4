/*
 * Loads an in-memory scene whose ClassBind components list script classes and field values, starts
 * the script side, then checks what was built. The constructor does the shared work in a fixed
 * order: scenes and the template file are registered, the scene is loaded, the bundle manager is
 * started, and last the scripts are loaded and started. The tests then look up the resulting
 * script objects by object name and read their fields, the run's trace and its logs. xUnit makes a
 * new instance for each test, so each one works on a freshly bound scene.
 */
using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Scenes;
using Karst.Engine.UI;
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>Class binding over scene files written in the authoring form: every field type, the failures and their messages, additive loads.</summary>
public sealed class ClassBindingTests : IDisposable
{
    /// <summary>
    /// Each object here is a case that some test depends on, so a name or value can't change
    /// without its assertions. Binder lists Plain twice, names the class Missing and the field
    /// Nope, and gives Number the text abc; these feed the expected failure messages. Unbound has a
    /// single value and it can't be parsed, so nothing binds there. Sleeper starts inactive
    /// although its entry sets activeAfter.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Player", "rectTransform": {}, "components": [{ "type": "Karst.Engine.UI.Image" }] },
            { "name": "Root", "children": [{ "name": "Child", "active": false, "children": [{ "name": "Leaf" }] }] },
            { "name": "Hero", "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Lifecycle", "activeAfter": true, "fields": [] } ] } }] },
            { "name": "Binder", "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Numbers", "fields": [
                    { "fieldType": "Number", "fieldName": "N0", "value": "-8" },
                    { "fieldType": "Number", "fieldName": "N1", "value": "200" },
                    { "fieldType": "Number", "fieldName": "N2", "value": "-300" },
                    { "fieldType": "Number", "fieldName": "N3", "value": "60000" },
                    { "fieldType": "Number", "fieldName": "N4", "value": "-70000" },
                    { "fieldType": "Number", "fieldName": "N5", "value": "4000000000" },
                    { "fieldType": "Number", "fieldName": "N6", "value": "-5000000000" },
                    { "fieldType": "Number", "fieldName": "N7", "value": "18000000000000000000" },
                    { "fieldType": "Number", "fieldName": "N8", "value": "1.5" },
                    { "fieldType": "Number", "fieldName": "N9", "value": "2.25" },
                    { "fieldType": "Number", "fieldName": "N10", "value": "3.125" } ] },
                { "classNamespace": "Game", "className": "Plain", "activeAfter": true, "fields": [
                    { "fieldType": "String", "fieldName": "Text", "value": "hello" },
                    { "fieldType": "Bool", "fieldName": "Flag", "value": "TRUE" },
                    { "fieldType": "SceneObject", "fieldName": "Target", "value": "${this}" },
                    { "fieldType": "Number", "fieldName": "Number", "value": "12" },
                    { "fieldType": "Number", "fieldName": "Ratio", "value": "0.5" },
                    { "fieldType": "EngineComponent", "fieldName": "Picture", "value": "Player.Body" },
                    { "fieldType": "EngineComponent", "fieldName": "Buddy", "value": "Hero" },
                    { "fieldType": "HotUpdateResource", "fieldName": "Asset", "value": "Assets/HotUpdateResources/Prefab/Thing.template.json" },
                    { "fieldType": "NotSupported", "fieldName": "Text", "value": "ignored" } ] },
                { "classNamespace": "Game", "className": "Missing", "fields": [] },
                { "classNamespace": "Game", "className": "Plain", "fields": [
                    { "fieldType": "Number", "fieldName": "Number", "value": "abc" },
                    { "fieldType": "String", "fieldName": "Nope", "value": "x" } ] },
                { "classNamespace": "Game", "className": "Veteran", "fields": [] } ] } }] },
            { "name": "Paths", "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Plain", "fields": [
                    { "fieldType": "SceneObject", "fieldName": "Target", "value": "Root/Child/Leaf" },
                    { "fieldType": "SceneObject", "fieldName": "Text", "value": "Root/Nowhere" } ] } ] } }] },
            { "name": "Unbound", "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Plain", "activeAfter": true, "fields": [
                    { "fieldType": "Number", "fieldName": "Number", "value": "abc" } ] } ] } }] },
            { "name": "Sleeper", "active": false, "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
                { "classNamespace": "Game", "className": "Lifecycle", "activeAfter": true, "fields": [] } ] } }] }
          ]
        }
        """;

    /// <summary>
    /// Its root carries a name that Arena doesn't use, so a lookup by name after the additive load
    /// can't hit an object of the first scene.
    /// </summary>
    private const string Extra = """
        { "objects": [ { "name": "Extra", "components": [{ "type": "ClassBind", "fields": { "scriptsToBind": [
            { "classNamespace": "Game", "className": "Lifecycle", "activeAfter": true, "fields": [] } ] } }] } ] }
        """;

    private readonly HotFixRun run = new();

    public ClassBindingTests()
    {
        MemoryScene.Add("Arena", Scene);
        MemoryScene.Add("Extra", Extra);
        MemoryScene.Add("More", """{ "objects": [ { "name": "More" } ] }""");
        // Binder's Asset entry names this path, so the file has to exist before the scripts start
        // and binding asks for it.
        run.Folder.Write("Assets/HotUpdateResources/Prefab/Thing.template.json", """{ "objects": [ { "name": "Thing" } ] }""");
        SceneManager.LoadScene("Arena");
        // Development mode, as the update flow leaves it: the asset of the resource field comes from the project folder.
        Karst.Bundles.BundleManager.Instance.RuntimeMode = false;
        // Initialize hands back an operation that may still be pending, so the host runs until it
        // reports done. The limit of 10 turns a hang into a failure with a message.
        var ready = Karst.Bundles.BundleManager.Instance.Initialize();
        Assert.True(run.Host.RunUntil(() => ready.IsDone, 10), "the asset-bundle manager did not start");
        // This comes last because the tests read bound fields without running another frame:
        // binding must be complete when Start returns.
        run.Load(GlueScript.Compiled, runtimeMode: false).Start();
    }

    /// <summary>
    /// The bundle manager is a shared instance that outlives this object, so it is shut down here,
    /// while the run it was started under still exists.
    /// </summary>
    public void Dispose()
    {
        Karst.Bundles.BundleManager.Instance.Shutdown();
        run.Dispose();
    }

    /// <summary>
    /// Falls back to Inactive when Find gives null, which is how scripts on sleeping roots are
    /// reached. The type may be written with or without its namespace, as the callers do both. The
    /// index picks one of several script objects of the same class.
    /// </summary>
    private object Script(string objectName, string type, int index = 0) => Tools.GetHotComponent(SceneObject.Find(objectName) ?? Inactive(objectName), type)[index];

    /// <summary>
    /// Searches only the roots of the active scene. Single throws when the name is absent or used
    /// twice, so a mistyped name fails here and not later as a null.
    /// </summary>
    private static SceneObject Inactive(string name) => SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == name);

    private static T Field<T>(object script, string name) => HotFixRun.Field<T>(script, name);

    [Fact]
    public void Every_field_type_binds_its_value()
    {
        var numbers = Script("Binder", "Game.Numbers");
        // The casts and suffixes matter: a boxed sbyte doesn't equal a boxed int of the same
        // value, so the type of each field is compared too. The integers are too large or too low
        // for the type before them, such as 200 for sbyte, -300 for byte and 4000000000 for int,
        // so a conversion through the wrong type can't give the right answer.
        Assert.Equal<object>(
            [(sbyte)-8, (byte)200, (short)-300, (ushort)60000, -70000, 4000000000u, -5000000000L, 18000000000000000000UL, 1.5f, 2.25m, 3.125],
            Enumerable.Range(0, 11).Select(i => numbers.GetType().GetField("N" + i)!.GetValue(numbers)!));

        var plain = Script("Binder", "Game.Plain");
        // The last entry of this class also names Text, with the type NotSupported and the value
        // "ignored"; "hello" surviving shows that such an entry writes nothing.
        Assert.Equal("hello", Field<string>(plain, "Text"));
        Assert.True(Field<bool>(plain, "Flag"));
        Assert.Same(SceneObject.Find("Binder"), Field<SceneObject>(plain, "Target"));
        // No entry in the scene names _gameObject, so binding fills it in without being asked.
        Assert.Same(SceneObject.Find("Binder"), Field<SceneObject>(plain, "_gameObject"));
        Assert.Equal(12, Field<int>(plain, "Number"));
        // Ratio is a property, so binding has to look for properties as well as fields.
        Assert.Equal(0.5f, (float)plain.GetType().GetProperty("Ratio")!.GetValue(plain)!);
        // The scene has no object called Body: "Player.Body" still leads to the Image on Player.
        // "Hero" below leads to the script object on Hero and not to an engine component.
        Assert.Same(SceneObject.Find("Player")!.GetComponent<Image>(), Field<Image>(plain, "Picture"));
        Assert.Same(Script("Hero", "Game.Lifecycle"), Field<object>(plain, "Buddy"));
        Assert.IsType<ObjectTemplate>(Field<EngineObject>(plain, "Asset"));
        // Started after binding: its Awake saw the bound number.
        Assert.Contains("Plain:Awake 12", run.Trace);
    }

    [Fact]
    public void A_path_below_an_active_root_reaches_an_inactive_leaf_and_a_missing_one_is_reported()
    {
        var paths = Script("Paths", "Game.Plain");

        Assert.Equal("Leaf", Field<SceneObject>(paths, "Target").Name);
        // The scene never supplies "constructed", so this is the value the script class gave
        // itself. A path that can't be resolved leaves the field as it was and doesn't set it to
        // null.
        Assert.Equal("constructed", Field<string>(paths, "Text"));
        Assert.Contains(Log.ErrorPrefix + "自动绑定Paths出错：Root/Nowhere对象被隐藏或不存在，无法获取，已跳过", run.Log.Errors);
    }

    [Fact]
    public void Failures_are_reported_with_their_texts_and_bind_as_much_as_possible()
    {
        // The wording is taken from the runtime itself, so the expected messages don't depend on
        // how .NET phrases the parse failure.
        var parseError = Assert.Throws<FormatException>(() => int.Parse("abc", System.Globalization.CultureInfo.CurrentCulture)).Message;
        // Unbound produces two messages: one for the value that failed, and one saying that
        // nothing was bound but the class was activated anyway.
        string[] expected =
        [
            "自动绑定Binder出错：Game.Missing不存在，已跳过",
            "自动绑定Binder出错：Game.Plain.Number获取值abc出错：" + parseError + "，已跳过",
            "自动绑定Binder出错：Game.Plain不存在Nope，已跳过",
            "自动绑定Unbound出错：Game.Plain.Number获取值abc出错：" + parseError + "，已跳过",
            "自动绑定Unbound出错：Game.Plain没有成功绑定数据，自动激活成功，但可能会抛出空异常！",
        ];
        foreach (var message in expected)
        {
            // Each text must be logged exactly once. The object name inside it keeps the abc
            // failures of Binder and Unbound apart.
            Assert.Single(run.Log.Errors, e => e == Log.ErrorPrefix + message);
        }
        // Two entries of one class make two objects; the second entry's values went to the first.
        var both = Tools.GetHotComponent(SceneObject.Find("Binder")!, "Plain");
        Assert.Equal(2, both.Length);
        // The second entry's abc failed to parse and so didn't overwrite the 12 from the first
        // entry. No value reached the second object, whose Number stays at 0.
        Assert.Equal(12, Field<int>(both[0], "Number"));
        Assert.Equal(0, Field<int>(both[1], "Number"));
        Assert.Contains(run.Log.Warnings, w => w.Contains(ClassBind.MultiLevelWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_binding_on_an_inactive_object_wakes_its_script_only_when_the_object_becomes_active_and_bindings_remove_themselves()
    {
        var sleeper = Inactive("Sleeper");
        // The script object already exists while its scene object sleeps; only its Awake is held
        // back. The three frames that follow show that time alone doesn't release it.
        var script = Tools.GetHotComponent(sleeper, "Lifecycle").Single();
        run.Host.Step(3);
        Assert.DoesNotContain("Sleeper:Awake", run.Trace);
        // The ClassBind component has gone although its object was never active, so its removal
        // doesn't wait for activation.
        Assert.Null(sleeper.GetComponent<ClassBind>());

        sleeper.SetActive(true);
        run.Host.Step(3);

        Assert.Contains("Sleeper:Awake", run.Trace);
        Assert.Same(sleeper, Tools.FindGOForHotClass(script));
        Assert.Contains("Hero:Start", run.Trace);
    }

    [Fact]
    public void An_additive_scene_is_bound_once_and_an_unloaded_one_leaves_the_search()
    {
        var extra = SceneManager.LoadScene("Extra", LoadSceneMode.Additive);
        // A further load gives the binder a chance to visit Extra again; one script object and one
        // Awake in the trace show that it doesn't.
        SceneManager.LoadScene("More", LoadSceneMode.Additive);
        run.Host.Step();

        Assert.Single(Tools.GetHotComponent(SceneObject.Find("Extra")!, "Lifecycle"));
        Assert.Single(run.Trace, t => t == "Extra:Awake");
        Assert.Contains(extra, ClassBindMgr.LoadedScenes);
        // No frame runs between this call and the checks, so the scene and its script objects must
        // drop out during the call itself.
        SceneManager.UnloadSceneAsync(extra);
        Assert.DoesNotContain(extra, ClassBindMgr.LoadedScenes);
        Assert.DoesNotContain(Tools.FindObjectsOfTypeAll<ComponentAdapter.Adaptor>(), a => a.SceneObject.Name == "Extra");
    }

    [Fact]
    public void A_script_class_on_a_carrier_of_its_own_is_started_by_it_and_one_without_a_concrete_carrier_is_refused()
    {
        var custom = run.Call("AddCustom", new SceneObject("Custom"))!;
        var orphan = run.Call("AddOrphan", new SceneObject("Orphan"));

        Assert.IsType<CustomCarrier>(((Component)custom).Host);
        var carrier = (CustomCarrier)((Component)custom).Host!;
        Assert.Same(custom, carrier.ScriptObject);
        Assert.Same(run.Domain, carrier.Domain);
        Assert.True(carrier.Enabled);
        // A missing Awake is logged but isn't fatal: the carrier above is still enabled and holds
        // its script object.
        Assert.Contains(Log.ErrorPrefix + "Game.OnCustom" + "不包含Awake方法，无法激活，已跳过", run.Log.Errors);
        // With no usable carrier the add returns null and logs the reason; nothing is thrown to
        // the script that asked.
        Assert.Null(orphan);
        Assert.Contains(Log.ErrorPrefix + "Game.Orphan, need to generate adapter", run.Log.Errors);
    }
}
