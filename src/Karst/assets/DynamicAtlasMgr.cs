using Karst.Engine.Textures;

namespace Karst;

/// <summary>The process's dynamic atlases by name, each made on its first use and kept. Main thread only.</summary>
public sealed class DynamicAtlasMgr : Singleton<DynamicAtlasMgr>
{
    public readonly Dictionary<string, Karst.DynamicAtlas> DynamicAtlas = new(StringComparer.Ordinal);

    /// <summary>The sprite of the atlas <paramref name="_atlas"/> showing <paramref name="_sprite"/> (see <see cref="Karst.DynamicAtlas.GetOrLoadSprite"/>).</summary>
    public Sprite GetSprite(string _atlas, Sprite _sprite)
    {
        if (!DynamicAtlas.TryGetValue(_atlas, out var atlas))
        {
            atlas = new Karst.DynamicAtlas(_atlas);
            DynamicAtlas.Add(_atlas, atlas);
        }
        return atlas.GetOrLoadSprite(_sprite);
    }
}
