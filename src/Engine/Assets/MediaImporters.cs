using Karst.Engine.Audio;
using Karst.Engine.Logging;
using Karst.Engine.Textures;

namespace Karst.Engine.Assets;

/// <summary>
/// Importers for pictures (as textures, or as sprites of the whole picture), fonts and sounds. A file
/// that does not decode logs one line and imports as none, so the reference to it stays empty.
/// </summary>
internal static class MediaImporters
{
    private static readonly string[] Pictures = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    private static readonly string[] Fonts = [".ttf", ".otf", ".ttc"];
    private static readonly string[] Sounds = [".wav", ".ogg"];

    public static void RegisterAll()
    {
        foreach (var extension in Pictures)
        {
            AssetImporters.Register(extension, typeof(Texture2D), (path, bytes) => ImportTexture(path, bytes)!);
            AssetImporters.Register(extension, typeof(Sprite), (path, bytes) => ImportTexture(path, bytes) is { } t ? Sprite.Create(t) : null!);
        }
        foreach (var extension in Fonts)
        {
            AssetImporters.Register(extension, typeof(Font), (path, bytes) => Font.FromBytes(path, bytes)!);
        }
        foreach (var extension in Sounds)
        {
            AssetImporters.Register(extension, typeof(AudioClip), (path, bytes) => AudioClip.FromBytes(path, bytes)!);
        }
    }

    private static Texture2D? ImportTexture(string path, byte[] bytes)
    {
        var texture = Texture2D.FromImage(AssetNames.NameOf(path), bytes);
        if (texture is null)
        {
            EngineLog.Error($"Texture '{path}' could not be decoded: it is not a PNG, JPEG, BMP or TGA image.");
        }
        return texture;
    }
}
