using Karst.Engine.Textures;

namespace Karst.Engine.Rendering;

/// <summary>Draws a built-in mesh at its transform, tinted by a colour and optionally textured.</summary>
public sealed class MeshRenderer : Renderer
{
    [SerializeField] private PrimitiveType primitive = PrimitiveType.Cube;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private Texture2D? texture;

    public PrimitiveType Primitive
    {
        get => primitive;
        set => primitive = value;
    }

    /// <summary>The tint; an alpha below 1 draws the mesh see-through, after the opaque ones.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The texture, or none for a plain colour.</summary>
    public Texture2D? Texture
    {
        get => texture;
        set => texture = value;
    }

    internal override void AddDraws(RenderList list, Camera camera)
    {
        var tex = IsAlive(texture) ? texture : null;
        list.AddMesh(new MeshDraw(primitive, Transform.LocalToWorldMatrix, color, tex, SortingOrder));
    }
}
