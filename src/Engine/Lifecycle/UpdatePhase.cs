namespace Karst.Engine.Lifecycle;

/// <summary>The per-frame callback lists, in the order a frame runs them.</summary>
internal enum UpdatePhase
{
    Fixed = 0,
    Normal = 1,
    Late = 2,
}
