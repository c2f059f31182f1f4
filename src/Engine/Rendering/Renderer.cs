namespace Karst.Engine.Rendering;

/// <summary>
/// Something drawn in the world by the cameras that see its scene object's layer. Enabled renderers
/// on active objects are listed in <see cref="All"/>, which the render list reads. Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> EnabledRenderers = [];

    [SerializeField] private int sortingOrder;

    /// <summary>Enabled renderers on active scene objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> All => EnabledRenderers;

    /// <summary>Among see-through things, a higher order draws later (on top); equal orders draw far to near.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>Adds this renderer's draws for one camera.</summary>
    internal abstract void AddDraws(RenderList list, Camera camera);

    private void OnEnable() => EnabledRenderers.Add(this);

    private void OnDisable() => EnabledRenderers.Remove(this);
}
