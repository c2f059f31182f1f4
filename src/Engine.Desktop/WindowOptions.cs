namespace Karst.Engine.Desktop;

/// <summary>How a window host opens and runs its window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Karst";

    public int Width { get; init; } = 960;

    public int Height { get; init; } = 540;

    public bool Resizable { get; init; } = true;

    /// <summary>Opens the window hidden: it renders and takes screenshots but is not shown.</summary>
    public bool Hidden { get; init; }

    /// <summary>Stops after this many frames; none runs until the window closes or the application quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Saves a screenshot (PNG) of this frame to <see cref="ScreenshotPath"/>.</summary>
    public int? ScreenshotFrame { get; init; }

    public string ScreenshotPath { get; init; } = "screenshot.png";

    /// <summary>Run the frames headless and never open a window, even where a display exists.</summary>
    public bool Headless { get; init; }

    /// <summary>Without a display, run the frames headless instead of refusing to start.</summary>
    public bool HeadlessWithoutDisplay { get; init; }

    /// <summary>Opens the audio device (when there is one); off plays silently.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>
    /// Multisampling of the window's frames. Automatic (the default): on with a graphics processor, off on a
    /// software rasteriser (Mesa's llvmpipe, as under Xvfb); the first window of a process finds out which.
    /// </summary>
    public Multisampling Multisampling { get; init; } = Multisampling.Automatic;

    /// <summary>Reads touch points from the window as fingers (for touch screens); the mouse is always read.</summary>
    public bool Touch { get; init; }
}
