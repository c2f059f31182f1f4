/*
 * Checks the helpers that glue script objects to the engine: finding and destroying script
 * components, converting loosely typed values, and writing bindable properties as JSON. Every test
 * works on a fully started run of the shared glue script, created with the test object and
 * disposed after it. Script components are added through Game.Calls, while the helpers under test
 * are called directly from the shell side. MemoryScene at the end supplies scenes from JSON text,
 * so no scene files are needed.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.Json;
using Karst.Engine.Scenes;
using Karst.Tests.startup.Support;

namespace Karst.Tests.startup;

/// <summary>Script component lookup, value conversion and the JSON converters of the glue.</summary>
public sealed class ToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host,
    /// script domain and log.
    /// </summary>
    private readonly HotFixRun run = new HotFixRun().Load(GlueScript.Compiled).Start();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Script_objects_are_found_below_inactive_objects_by_exact_class_and_never_before_they_are_set()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        var grandchild = new SceneObject("Grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        // Makes the grandchild inactive in the hierarchy too, so the search below must not skip
        // inactive branches.
        child.SetActive(false);
        var hidden = run.Call("Add", grandchild)!;
        var veteran = run.Call("AddNamed", root, "Veteran")!;
        // A carrier that has not been given a script object; the lookups must pass over it and not
        // return null for it.
        root.AddComponent<ComponentAdapter.Adaptor>();

        // A class may be named without its namespace, as here, or in full, as on the next line.
        Assert.Equal([hidden], Tools.GetHotComponentInChildren(root, "Lifecycle"));
        Assert.Equal([veteran], Tools.GetHotComponent(root, "Game.Veteran"));
        // Veteran derives from Lifecycle and sits on the root, yet asking for Lifecycle finds
        // nothing there: the class must match exactly.
        Assert.Empty(Tools.GetHotComponent(root, hidden.GetType()));
        Assert.Equal([veteran], Tools.GetHotComponent(root.GetComponents<ComponentAdapter.Adaptor>(), veteran.GetType()));

        Tools.DestroyHotComponent(root, hidden);
        // A frame is stepped before looking again, so the test does not demand that the
        // destruction takes effect at once.
        run.Host.Step();
        Assert.Single(Tools.GetHotComponent(root, "Veteran"));
        Tools.DestroyHotComponent(root, veteran);
        run.Host.Step();
        Assert.Empty(Tools.GetHotComponent(root, "Veteran"));
        // Plain is not a component, so no carrier on any scene object holds it and the search has
        // to throw.
        Assert.Throws<InvalidOperationException>(() => Tools.FindGOForHotClass(run.Domain.Instantiate("Game.Plain")));
    }

    [Fact]
    public void Components_on_inactive_objects_of_an_additive_scene_are_found_until_it_is_unloaded()
    {
        // The button's object is inactive from the start, so only a search that includes inactive
        // objects can find it.
        var scene = SceneManager.LoadScene(MemoryScene.Add("Side", """{ "objects": [ { "name": "Off", "active": false, "components": [{ "type": "Karst.Engine.UI.Button" }] } ] }"""), LoadSceneMode.Additive);

        Assert.Single(Tools.FindObjectsOfTypeAll<Karst.Engine.UI.Button>());
        SceneManager.UnloadSceneAsync(scene);
        Assert.Empty(Tools.FindObjectsOfTypeAll<Karst.Engine.UI.Button>());
    }

    /// <summary>
    /// An empty text gives the default without an error, null stays null even for a value type, and
    /// a value that cannot be converted gives the default and logs an error.
    /// </summary>
    public static TheoryData<object?, Type, object?, bool> Conversions => new()
    {
        // value, destination, result, logs an error
        { "", typeof(int), 0, false },
        { "12", typeof(int), 12, false },
        { 12, typeof(string), "12", false },
        { "True", typeof(bool), true, false },
        { "Yoyo", typeof(Karst.Engine.Tweening.LoopType), Karst.Engine.Tweening.LoopType.Yoyo, false },
        { "1, 2, 3", typeof(Vector3), new Vector3(1, 2, 3), false },
        { "(0.5,4)", typeof(Vector2), new Vector2(0.5f, 4), false },
        { "#FF0000", typeof(Color), new Color(1, 0, 0, 1), false },
        { null, typeof(int), null, false },
        { "abc", typeof(int), 0, true },
        { "1, 2", typeof(Vector3), Vector3.Zero, true },
        { new object(), typeof(Vector3), Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConvertSimpleType_converts_through_type_converters_and_falls_back_to_the_default(object? value, Type destination, object? expected, bool logs)
    {
        Assert.Equal(expected, Tools.ConvertSimpleType(value, destination));
        // Checks both directions: a failed conversion must log and a successful one must not. The
        // error is recognised by a word in its text, so rewording that message affects this test.
        Assert.Equal(logs, run.Log.Errors.Any(e => e.Contains("转换", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bindable_property_written_by_the_exporter_reads_back_to_an_equal_value()
    {
        var json = JsonMapper.ToJson(new Holder { Lives = new BindableProperty<int>(7), Ratio = 0.25f });
        var read = JsonMapper.ToObject<Holder>(json)!;

        // Both numbers are expected as quoted texts, the plain float as well as the bindable
        // property, and reading must turn them back into numbers.
        Assert.Equal("""{"Lives":"7","Ratio":"0.25"}""", json);
        Assert.Equal(7, read.Lives!.Value);
        Assert.Equal(0.25f, read.Ratio);
    }

    [Fact]
    public void Every_offered_bindable_property_form_is_written_as_its_text_and_read_back()
    {
        foreach (var type in BindableProperty.ValueTypes)
        {
            // The type argument is known only at run time, so the private generic method is closed
            // over it by reflection. A failed check inside it arrives wrapped in a
            // TargetInvocationException.
            typeof(ToolsTests).GetMethod(nameof(RoundTrip), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, null);
        }
    }

    private static void RoundTrip<T>()
    {
        // The number 7 converts to the numeric types and to string. Object, char and bool get
        // values of their own; converting 7 to char, for one, would give a control character and
        // not a readable letter.
        object value = typeof(T) == typeof(object) ? "text" : typeof(T) == typeof(char) ? 'z' : typeof(T) == typeof(bool) ? true : Convert.ChangeType(7, typeof(T));
        var property = new BindableProperty<T>((T)value);
        var json = JsonMapper.ToJson(property);

        Assert.Equal("\"" + property + "\"", json);
        Assert.Equal(property.Value, JsonMapper.ToObject<BindableProperty<T>>(json)!.Value);
    }

    /// <summary>
    /// Lives stands before Ratio because the expected JSON lists them in that order.
    /// </summary>
    public sealed class Holder
    {
        public BindableProperty<int>? Lives;
        public float Ratio;
    }
}

/// <summary>Scenes held in memory for tests, added as a scene source of the running host.</summary>
internal static class MemoryScene
{
    /// <summary>
    /// Returns the name it was given, so the call can be written directly as the argument of
    /// LoadScene.
    /// </summary>
    public static string Add(string name, string json)
    {
        SceneManager.AddSource(new Source(name, json));
        return name;
    }

    private sealed class Source(string name, string json) : ISceneSource
    {
        /// <summary>
        /// Answers only to the exact name and gives null for any other.
        /// </summary>
        public SceneData? Find(string nameOrPath) =>
            nameOrPath == name ? new SceneData(name, name + ".scene.json", -1, System.Text.Encoding.UTF8.GetBytes(json)) : null;
    }
}
