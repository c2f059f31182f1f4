/*
 * Runs a compiled script against live widgets to show that script classes and lambdas work where
 * the engine expects its own types and delegates. The source is compiled once and loaded into a
 * HotFixRun for the test. The test builds a scene with a loop list, a pointer target and a tab
 * bar, lets the script fill the list and attach its handlers through Call, then drives the widgets
 * from the host side. Results come back through the rows' text and the script's static Heard list.
 */
using System.Numerics;
using Karst.Engine;
using Karst.Engine.UI;
using Karst.ScriptRuntime.Tests.Support;
using Karst.Tests.startup.Support;

namespace Karst.Tests.UI;

/// <summary>The UI widgets used by hot-fix code loaded as the player loads it: a row class derived from the list's item base, and script functions as handlers.</summary>
public sealed class WidgetScriptTests : IDisposable
{
    /// <summary>
    /// ScoreRow looks up its label once in OnCreate and rewrites the text in each OnBind, so a
    /// reused row shows its new index. The text counts from 1: index 250 becomes "251. player 250".
    /// The handlers add one line per event to Heard, whose order the test checks.
    /// </summary>
    private const string Source = """
        using System;
        using System.Collections.Generic;
        using Karst;
        using Karst.Engine;
        using Karst.Engine.UI;

        namespace Game
        {
            public class ScoreRow : ULoopListItem
            {
                private Text label;
                public override void OnCreate() => label = gameObject.Transform.Find("Label").SceneObject.GetComponent<Text>();
                public override void OnBind(int index, object data) => label.Content = (index + 1) + ". " + data;
            }

            public static class Calls
            {
                public static List<string> Heard = new List<string>();

                public static void Fill(ULoopListView list)
                {
                    var names = new List<string>();
                    for (var i = 0; i < 500; i++) names.Add("player " + i);
                    list.InitListView(() => new ScoreRow(), names);
                }

                public static void Hook(UEventTriggerListener listener, UTabBar bar)
                {
                    listener.onDown = (go, e) => Heard.Add("down " + go.Name);
                    listener.onClick = (go, e) => Heard.Add("click " + e.Position.X);
                    listener.onSelect = (go, e) => Heard.Add("select " + (e != null));
                    bar.onTabChanged = index => Heard.Add("tab " + index);
                }
            }
        }
        """;

    /// <summary>
    /// Lazy puts the compilation off until the first load and then shares its result.
    /// </summary>
    private static readonly Lazy<CompiledScript> Compiled = new(() => ScriptCompiler.Compile(Source));

    private readonly HotFixRun run = new HotFixRun().Load(Compiled.Value);

    public void Dispose() => run.Dispose();

    [Fact]
    public void Script_rows_fill_the_list_and_script_functions_hear_the_listener_and_the_tab_bar()
    {
        Screen.SetSize(960, 540);
        Input.ResetState();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var list = LoopListScene.Make(canvas.Transform, new Vector2(100, 70));
        var target = LoopListScene.Rect("Target", canvas.Transform, new Vector2(600, 100), new Vector2(100, 100)).SceneObject;
        // The image gives the target something for the pointer to hit.
        target.AddComponent<Image>();
        var bar = LoopListScene.Rect("Tabs", canvas.Transform, new Vector2(600, 400), new Vector2(200, 40)).SceneObject;
        // Kept inactive until both toggles exist, so that the bar finds its tabs when it becomes
        // active.
        bar.SetActive(false);
        LoopListScene.Rect("This round", bar.Transform, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Toggle>();
        LoopListScene.Rect("All time", bar.Transform, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Toggle>();
        var tabs = bar.AddComponent<UTabBar>();
        bar.SetActive(true);

        Call("Fill", list);
        Call("Hook", UEventTriggerListener.Get(target), tabs);
        // (650, 150) is the centre of the 100 × 100 target at (600, 100). Press and release share
        // the point, so they make a click, and each is followed by a frame that delivers its
        // events.
        Input.PointerDown(Input.MousePointerId, new Vector2(650, 150));
        run.Host.Step();
        Input.PointerUp(Input.MousePointerId, new Vector2(650, 150));
        run.Host.Step();
        tabs.Select(1);
        list.JumpToIndex(250);

        Assert.Equal(500, list.Count);
        // Row 250 is far outside the rows first shown, so it has a text only if the jump made the
        // list bind a script row to it.
        Assert.Equal("251. player 250", list.GetShownItem(250)!.gameObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal("Game.ScoreRow", list.ShownItems[0].GetType().FullName);
        // The selection comes before the press handler, and "True" means that the select handler
        // was given event data. Heard is read out of the script's own static field.
        Assert.Equal(["select True", "down Target", "click 650", "tab 1"], run.Static<List<string>>("Game.Calls", "Heard"));
        Assert.Empty(run.Log.Errors);
    }

    private void Call(string method, params object[] arguments) => run.Call(method, arguments);
}
