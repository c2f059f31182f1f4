/*
 * Builds a small scene in code, with a joystick, a button, a localised label and a cube with debug
 * shapes, and drives it with injected keys and pointers. Build wires the controls' callbacks to a
 * TestScene, whose list and counters the test reads after stepping frames. StepUntil covers
 * effects that take an unknown number of frames, and plain steps cover the rest. The project
 * folder and its CSV must exist before the bundle manager and Localization are initialised. The
 * two screenshots are taken at chosen moments and compared only at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Karst.Bundles;
using Karst.Engine.Desktop.Tests.Support;
using Karst.Engine.Logging;
using Karst.Engine.Rendering;
using Karst.Engine.Storage;
using Karst.Engine.Textures;
using Karst.Engine.UI;
using Xunit.Abstractions;

namespace Karst.Engine.Desktop.Tests;

/// <summary>
/// The shell's touch controls and a localised label in a hidden window under an X server of its
/// own: the joystick's knob and a long-pressed button driven through injected input, the debug
/// shapes turned on with F3, and screenshots of the label in Chinese and, after a language change,
/// in English.
/// </summary>
public sealed class TouchControlsWindowTests(ITestOutputHelper output)
{
    private const int Width = 960;
    private const int Height = 540;

    /// <summary>
    /// The real-time limit of a single StepUntil call; each call starts its own clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [SkippableFact]
    public void Joystick_and_long_press_follow_injected_input_and_the_label_follows_a_language_change()
    {
        Skip.IfNot(XvfbServer.IsInstalled, "Xvfb is not installed (Debian package xvfb): the window test needs an X server.");
        using var xvfb = XvfbServer.Start();
        var folder = Directory.CreateTempSubdirectory("karst-touch-window").FullName;
        var project = Path.Combine(folder, "game");
        // WriteAllText does not create directories, so this path has to match the directory part
        // of Localization.CsvPath.
        Directory.CreateDirectory(Path.Combine(project, "Assets/HotUpdateResources/Localization"));
        File.WriteAllText(Path.Combine(project, Localization.CsvPath), "key,zh-cn,en\narena.title,竞技场,Arena\n");
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            using var host = new WindowHost(new WindowOptions { Hidden = true, Width = Width, Height = Height, Audio = false }, AppPaths.Under(folder));
            host.Open();
            BundleManager.Instance.RuntimeMode = false;
            BundleManager.Instance.ProjectFolder = project;
            BundleManager.Instance.Release(BundleManager.Instance.Initialize());
            // Stored before Init, so that the label's first expected text is the Chinese one
            // whatever the default language is.
            StoredSettings.SetString(Localization.LanguageSetting, "zh-cn");
            Localization.Init();
            var scene = Build();

            Input.PressKey(KeyCode.F3);
            host.Step();
            Input.ReleaseKey(KeyCode.F3);
            // Checked after the key is released: the shapes stay on, which the sphere's pixel
            // check on the last screenshot relies on.
            Assert.True(Gizmos.Enabled);
            StepUntil(host, () => scene.Label.Content == "竞技场", "the label shows its Chinese text");

            // Drag far up and to the right: the elastic knob gives way less than the pointer, and stops at the rim, 100 from the centre.
            var centre = new Vector2(160, 160);
            // The centre is the joystick's corner (60, 60) plus half its size of 200, the point
            // where the knob rests.
            Input.PointerDown(0, centre);
            host.Step();
            Input.PointerMove(0, centre + new Vector2(12, 12));
            host.Step();
            Input.PointerMove(0, centre + new Vector2(300, 300));
            host.Step();
            host.Step();
            Assert.Equal(100f, scene.Knob.AnchoredPosition.Length(), 1);
            // The pull of (300, 300) is diagonal, so a knob held at 100 from the centre sits at
            // about (70.71, 70.71), and dividing by 100 gives 0.7071 on each axis. Only the last
            // reported move is compared.
            Assert.Equal(0.7071f, scene.Moves[^1].X, 3);
            Assert.Equal(0.7071f, scene.Moves[^1].Y, 3);
            // Taken before the pointer is let go, because the rim check below needs the knob still
            // pulled out.
            var chinese = Screenshot(host, folder, "chinese.png");
            Input.PointerUp(0, centre + new Vector2(300, 300));
            host.Step();
            Assert.Equal(1, scene.MoveEnds);

            // Hold the button: the repeats come every 0.2 s of game time until it is let go.
            var button = new Vector2(830, 100);
            // The middle of the button: its corner (760, 60) plus half of its size (140, 80).
            // Pointer 1 keeps this press apart from the joystick's pointer 0.
            Input.PointerDown(1, button);
            // Repeats follow time and not a frame count, so the number of frames needed depends on
            // the machine.
            StepUntil(host, () => scene.Repeats >= 2, "the held button repeats");
            Input.PointerUp(1, button);
            host.Step();
            Assert.Equal(1, scene.RepeatEnds);
            // Read after the release frame, so that a repeat arriving in that frame is not
            // mistaken for one after the end.
            var repeats = scene.Repeats;
            for (var i = 0; i < 5; i++)
            {
                host.Step();
            }
            Assert.Equal(repeats, scene.Repeats);

            Localization.ChangeLanguage("en");
            StepUntil(host, () => scene.Label.Content == "Arena", "the label follows the change to English");
            var english = Screenshot(host, folder, "english.png");
            output.WriteLine($"screenshots in {folder}");

            Assert.True(Font.Default.HasCharacter('竞'), "No Chinese font is installed (Debian package fonts-wqy-microhei): Chinese text draws as '?'.");
            // The same rectangle that Build gives the label; moving the label means changing both.
            var labelBox = new Rect(330, 440, 300, 70);
            var chineseInk = CountBright(chinese, labelBox);
            var englishInk = CountBright(english, labelBox);
            output.WriteLine($"label pixels: {chineseInk} in Chinese, {englishInk} in English");
            Assert.True(chineseInk > 300 && englishInk > 200, $"the label is drawn ({chineseInk} and {englishInk} pixels)");
            // Different texts cover different numbers of pixels, so equal counts would suggest
            // that the drawn label did not change.
            Assert.NotEqual(chineseInk, englishInk);
            // The knob sits at the rim in the first shot and is back at the centre in the second.
            var rim = centre + (Vector2.Normalize(Vector2.One) * 100);
            // The rim point is about (230.7, 230.7), read as pixel (230, 230). The knob is 60 wide
            // and centred there, so rounding down stays well inside it.
            Assert.True(IsKnob(chinese.GetPixel32((int)rim.X, (int)rim.Y)), "the knob is drawn at the rim");
            Assert.True(IsKnob(english.GetPixel32((int)centre.X, (int)centre.Y)), "the knob is back at the centre");
            // The wire sphere around the cube is drawn in yellow.
            Assert.True(CountYellow(english) > 100, "the debug sphere is drawn");
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // Static state that outlives the host, so it is reset even when an assertion fails.
            Gizmos.Enabled = false;
            BundleManager.Instance.Shutdown();
            EngineLog.RemoveSink(log);
        }
    }

    /// <summary>
    /// What the test needs from the scene. The callbacks change the list and the counters during
    /// host.Step, so values read between steps are stable.
    /// </summary>
    private sealed record TestScene(Text Label, RectTransform Knob, List<Vector2> Moves)
    {
        public int MoveEnds { get; set; }

        public int Repeats { get; set; }

        public int RepeatEnds { get; set; }
    }

    private static TestScene Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.1f, 0.16f);
        camera.Transform.Position = new Vector3(0, 2, -6);
        camera.Transform.LookAt(Vector3.Zero);
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().Color = new Color(0.3f, 0.6f, 0.9f);
        var gizmos = cube.AddComponent<DrawGizmosHelper>();
        gizmos.DrawPoints.Add(new DrawPoint(DrawType.DrawWireSphere, Vector3.Zero, 1.2f));
        gizmos.DrawPoints.Add(new DrawPoint(DrawType.DrawLine, new Vector3(-2, 0, 0), new Vector3(2, 0, 0)));

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();

        var joystick = Element<UJoystickAxis>("Joystick", canvas.Transform, new Vector2(60, 60), new Vector2(200, 200));
        joystick.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.25f);
        joystick.MovementType = MovementType.Elastic;
        joystick.Inertia = false;
        var knob = Element<Image>("Knob", joystick.Transform, Vector2.Zero, new Vector2(60, 60));
        knob.Color = new Color(1, 0.4f, 0.2f);
        var knobRect = knob.RectTransform;
        // Replaces the lower-left anchors set by Element, so that AnchoredPosition becomes the
        // offset from the joystick's centre, whose length the test compares with 100.
        knobRect.AnchorMin = knobRect.AnchorMax = knobRect.Pivot = new Vector2(0.5f, 0.5f);
        knobRect.AnchoredPosition = Vector2.Zero;
        joystick.Content = knobRect;

        var button = Element<Button>("Attack", canvas.Transform, new Vector2(760, 60), new Vector2(140, 80));
        button.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.5f, 0.3f);
        var repeater = button.SceneObject.AddComponent<UButtonPointer>();

        var label = Element<Text>("Title", canvas.Transform, new Vector2(330, 440), new Vector2(300, 70));
        label.FontSize = 48;
        label.Alignment = TextAnchor.MiddleCenter;
        // No text is set here: the content comes from the CSV row with this key, which must match
        // the one the test writes.
        label.SceneObject.AddComponent<LocalizedText>().key = "arena.title";

        // Created before the handlers below, which capture it, and Moves.Add is bound to this very
        // list.
        var scene = new TestScene(label, knobRect, []);
        joystick.OnJoystickMove = scene.Moves.Add;
        joystick.OnJoystickMoveEnd = _ => scene.MoveEnds++;
        repeater.OnLongPressed = _ => scene.Repeats++;
        repeater.OnLongPressedEnd = _ => scene.RepeatEnds++;
        return scene;
    }

    /// <summary>A UI element whose lower-left corner sits at <paramref name="position"/> of its parent's lower-left corner.</summary>
    private static T Element<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component
    {
        // The cast relies on passing typeof(RectTransform), which gives the object that kind of
        // transform.
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, keepWorldPosition: false);
        // With both anchors on one point, SizeDelta is the full size and not a difference from the
        // parent's.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>Runs frames (on the real clock) until the condition holds.</summary>
    private static void StepUntil(WindowHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before each step, so nothing runs if it already holds, and a
        // timeout fails with the description in the message.
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, $"Not within {Patience.TotalSeconds} s: {what}.");
            host.Step();
        }
    }

    private static Texture2D Screenshot(WindowHost host, string folder, string name) =>
        WindowScreenshot.Take(host, Path.Combine(folder, name), Width, Height);

    /// <summary>
    /// The knob's colour (1, 0.4, 0.2) is about (255, 102, 51) in bytes, inside all three ranges;
    /// the green limits keep out white and yellow.
    /// </summary>
    private static bool IsKnob(Color32 p) => p.R > 200 && p.G is > 70 and < 140 && p.B < 90;

    private static int CountBright(Texture2D shot, Rect box) => Pixels.Count(shot, box, p => p.R > 180 && p.G > 180 && p.B > 180);

    /// <summary>
    /// Searches the whole picture, so no other element may be this yellow: the orange knob, with a
    /// green of about 102, fails the second test, and white fails the third.
    /// </summary>
    private static int CountYellow(Texture2D shot) => Pixels.Count(shot, p => p.R > 200 && p.G > 180 && p.B < 60);
}
