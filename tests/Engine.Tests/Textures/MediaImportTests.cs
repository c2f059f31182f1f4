/*
 * Checks that the requested type decides whether picture bytes become a Texture2D or a Sprite, and
 * that undecodable bytes give null. The picture is encoded in memory, so the asset paths only
 * supply names.
 */
using Karst.Engine.Assets;
using Karst.Engine.Audio;
using Karst.Engine.Textures;

namespace Karst.Engine.Tests.Textures;

public sealed class MediaImportTests
{
    [Fact]
    public void Pictures_import_as_textures_or_sprites_and_a_broken_one_as_none_with_one_line()
    {
        var picture = new Texture2D(4, 2);
        // One red pixel in a corner of a non-square picture reveals a flipped or swapped axis.
        picture.SetPixel(3, 1, Color.Red);
        var png = PngEncoder.Encode(picture);

        var texture = Assert.IsType<Texture2D>(AssetImporters.Import("Assets/Showcase/red.png", png, typeof(Texture2D)));
        Assert.Equal("red", texture.Name);
        Assert.Equal(Color.Red, texture.GetPixel(3, 1));
        var sprite = Assert.IsType<Sprite>(AssetImporters.Import("Assets/Showcase/red.png", png, typeof(Sprite)));
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);

        using var memory = new LogCapture();
        Assert.Null(AssetImporters.Import("Assets/Showcase/broken.png", [0x89, 0x50, 1, 2], typeof(Texture2D)));
        // The whole list is compared, so an extra log line fails the test too.
        Assert.Equal(["Texture 'Assets/Showcase/broken.png' could not be decoded: it is not a PNG, JPEG, BMP or TGA image."], memory.Messages());
        Assert.Contains(typeof(AudioClip), AssetImporters.TypesFor("a.ogg"));
        Assert.Contains(typeof(Font), AssetImporters.TypesFor("a.ttc"));
    }
}
