namespace HotUpdateScripts.Frame.AppConstant;

/// <summary>The object tags the game relies on; the project's tag list must hold them.</summary>
public static class AppTag
{
    public static readonly string Ball = "Ball";

    public static readonly string Obstacle = "Obstacle";
}
