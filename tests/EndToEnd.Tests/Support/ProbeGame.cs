using Karst.Engine;
using Karst.Engine.UI;
using Karst.Player;
using Karst.Player.Development;

namespace Karst.EndToEnd.Tests.Support;

/// <summary>
/// A small game in a project folder of its own, run by the player in development mode: its code shows
/// "answer {Probe.Answer()}, cell {the value of Probe.txt's record 1}" on the scene object "Probe" of
/// its scene "Probe" (or, made with a failing update, throws from <c>Probe.Fail</c> every frame at
/// <see cref="FailLine"/>). Also lays out an empty package for the start and the player settings
/// (those beside the player, which name no release key). Compiled once with the player's own live compiler.
/// </summary>
internal sealed class ProbeGame : IDisposable
{
    public const string ProbeFile = "HotUpdateScripts/Probe.cs";
    public const string TableFile = "Assets/HotUpdateResources/TextAsset/Txts/Probe.txt";

    /// <summary>The line of <see cref="ProbeFile"/> that throws in a failing game.</summary>
    public const int FailLine = 22;

    private static readonly string HotTimeBehaviour = """
        namespace HotUpdateScripts.Frame.Time;

        public static class HotTimeBehaviour
        {
            public static int Frames { get; private set; }

            public static void Awake() => HotUpdateScripts.Probe.Boot();

            public static void OnEnable()
            {
            }

            public static void LateUpdate()
            {
            }

            public static void FixedUpdate()
            {
            }

            public static void Update()
            {
                Frames++;
                HotUpdateScripts.Probe.Tick();
            }
        }
        """;

    private readonly TempFolder folder = new();

    public ProbeGame(bool failInUpdate = false)
    {
        folder.Write("HotUpdateScripts/Frame/Time/HotTimeBehaviour.cs", HotTimeBehaviour);
        folder.Write(ProbeFile, ProbeSource(answer: 41, failInUpdate));
        folder.Write(TableFile, "1|7\n");
        folder.Write("Assets/HotUpdateResources/Scene/Probe.scene.json", """{ "objects": [ { "id": 1, "name": "Probe" } ] }""");
        Package = Directory.CreateDirectory(folder.File("package")).FullName;
        VersionStore.BuildVersionFiles(Package, [], 1);
        Data = Directory.CreateDirectory(folder.File("data")).FullName;
        var compiled = new LiveCompiler(Project).Compile();
        Assert.True(compiled.Succeeded, string.Join("\n", compiled.Errors));
    }

    /// <summary>The project folder: HotUpdateScripts/ and Assets/.</summary>
    public string Project => folder.Path;

    public string Package { get; }

    public string Data { get; }

    /// <summary>The player settings shipped beside the player.</summary>
    public static string Settings => Path.Combine(AppContext.BaseDirectory, PlayerSettings.FileName);

    /// <summary>The player's options of a development run on this project folder.</summary>
    public PlayerOptions Options => new() { ProjectFolder = Project, Log = true };

    /// <summary>What the game shows now, or none before its scene has shown it.</summary>
    public static string? Shown => SceneObject.Find("Probe")?.GetComponent<Text>()?.Content;

    /// <summary>The game's code with <c>Probe.Answer()</c> returning <paramref name="answer"/>.</summary>
    public static string ProbeSource(int answer, bool failInUpdate = false) => $$"""
        using Karst;
        using Karst.Engine;
        using Karst.Engine.UI;

        namespace HotUpdateScripts;

        public sealed class ProbeRecord
        {
            public int Id;
            public int Value;
        }

        public static class Probe
        {
            public static int Answer() => {{answer}};

            public static void Boot() => SceneMgr.LoadSceneAsync("Probe", _ =>
                TXTReadManager<ProbeRecord>.GetData("Probe", rows => SceneObject.Find("Probe")!.AddComponent<Text>().Content = $"answer {Answer()}, cell {rows[0].Value}"));

            public static void Tick() { if ({{(failInUpdate ? "true" : "false")}}) { Fail(); } }

            private static void Fail() => throw new System.InvalidOperationException("the probe fell over");
        }
        """;

    /// <summary>Rewrites a file of the project, as an editor saves it.</summary>
    public void Edit(string file, string content) => File.WriteAllText(folder.File(file), content);

    public void Dispose() => folder.Dispose();
}
