namespace Karst;

/// <summary>What the update flow reports to its screen; called on the main thread.</summary>
public interface IUpdater
{
    /// <summary>The START button was pressed.</summary>
    void OnStart();

    /// <summary>The message under the progress bar.</summary>
    void OnMessage(string msg);

    /// <summary>The progress bar's value, 0 to 1.</summary>
    void OnProgress(float progress);

    /// <summary>The version text.</summary>
    void OnVersion(string ver);
}
