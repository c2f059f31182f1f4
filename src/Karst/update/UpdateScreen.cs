using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>
/// The update screen: a view over the "UpdateScreen" scene object's START button, progress bar with
/// its message text, version text and Clear button. Owned by the updater; main thread only.
/// </summary>
public sealed class UpdateScreen
{
    public const string StartPath = "START";
    public const string ProgressBarPath = "ProgressBar";
    public const string ProgressTextPath = "ProgressBar/Text";
    public const string VersionPath = "Version";
    public const string ClearPath = "Clear";

    /// <summary>The share of the progress bar that the copy of the package's content fills; the download fills the rest.</summary>
    public const float CopyShare = 0.2f;

    /// <summary>The version text when the stored resource version cannot be read.</summary>
    public const string InitialVersionText = "初始版本";

    public Button? buttonStart;
    public Slider? progressBar;
    public Text? progressText;
    public Text? version;
    public Button? Clear;

    /// <summary>Finds the parts under <paramref name="transform"/>; the START button runs <paramref name="start"/>, the Clear button <paramref name="clear"/>.</summary>
    public UpdateScreen(Transform transform, UICallback start, UICallback clear)
    {
        ArgumentNullException.ThrowIfNull(transform);
        buttonStart = Part<Button>(transform, StartPath);
        progressBar = Part<Slider>(transform, ProgressBarPath);
        progressText = Part<Text>(transform, ProgressTextPath);
        version = Part<Text>(transform, VersionPath);
        Clear = Part<Button>(transform, ClearPath);
        buttonStart?.OnClick.AddListener(start);
        Clear?.OnClick.AddListener(clear);
    }

    /// <summary>Shows the stored resource version: "资源版本号: v{app version}res{number of DLC/ver}", or "初始版本" when that fails.</summary>
    public void Start()
    {
        if (version is null)
        {
            return;
        }
        try
        {
            var number = VersionStore.ReadVersionNumber(Updater.SaveFolder + VersionStore.VersionListFileName);
            version.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "资源版本号: v{0}res{1}", Application.Version, number);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            version.Content = InitialVersionText;
        }
    }

    /// <summary>Hides the START button.</summary>
    public void OnStart() => buttonStart?.SceneObject.SetActive(false);

    /// <summary>Shows the START button.</summary>
    public void OnClear() => buttonStart?.SceneObject.SetActive(true);

    /// <summary>Raised with every message shown, for hosts that also keep them elsewhere (a console, a log).</summary>
    public event Action<string>? MessageShown;

    public void OnMessage(string msg)
    {
        if (progressText is not null)
        {
            progressText.Content = msg;
        }
        MessageShown?.Invoke(msg);
    }

    public void OnProgress(float progress) => progressBar?.SetValueWithoutNotify(progress);

    /// <summary>
    /// Where the bar stands for <paramref name="progress"/> (0 to 1) of the flow's <paramref name="step"/>:
    /// the bar runs once over the whole update, so that it never fills in one step and empties in the
    /// next. The copy of the package's content fills the first <see cref="CopyShare"/>, the download
    /// the rest; the steps between them report no progress, and the end reports 1.
    /// </summary>
    public static float Overall(Updater.Step step, float progress) => step switch
    {
        Updater.Step.Coping => CopyShare * Math.Clamp(progress, 0, 1),
        Updater.Step.Download => CopyShare + ((1 - CopyShare) * Math.Clamp(progress, 0, 1)),
        _ => Math.Clamp(progress, 0, 1),
    };

    public void OnVersion(string ver)
    {
        if (version is not null)
        {
            version.Content = ver;
        }
    }

    private static T? Part<T>(Transform root, string path) where T : class => root.Find(path)?.SceneObject.GetComponent<T>();
}
