using Karst.Engine;

namespace Karst;

/// <summary>The numbers of the named layers of the project, read by <see cref="InitLayers"/> (-1 for a layer the project lacks). Main thread only.</summary>
public static class AppLayers
{
    public static int UI = -1;
    public static int HideUI = -1;
    public static int Effect3D = -1;
    public static int Default = -1;
    public static int Effect2D = -1;
    public static int Entity = -1;

    /// <summary>The mask of the single layer "Entity", for ray casts against entities.</summary>
    public static int RayEntity;

    public static void InitLayers()
    {
        Default = Layers.NameToLayer("Default");
        UI = Layers.NameToLayer("UI");
        HideUI = Layers.NameToLayer("HideUI");
        Effect3D = Layers.NameToLayer("Effect3D");
        Effect2D = Layers.NameToLayer("Effect2D");
        Entity = Layers.NameToLayer("Entity");
        RayEntity = Layers.GetMask("Entity");
    }
}
