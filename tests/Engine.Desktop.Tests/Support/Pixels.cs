using Karst.Engine.Textures;

namespace Karst.Engine.Desktop.Tests.Support;

/// <summary>Counts the pixels of a screenshot that look like what a test drew.</summary>
internal static class Pixels
{
    /// <summary>The pixels inside <paramref name="box"/> (the part of it on the picture) that <paramref name="match"/> accepts.</summary>
    public static int Count(Texture2D shot, Rect box, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)box.Y); y < Math.Min(shot.Height, (int)box.YMax); y++)
        {
            for (var x = Math.Max(0, (int)box.X); x < Math.Min(shot.Width, (int)box.XMax); x++)
            {
                if (match(shot.GetPixel32(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The matching pixels of the whole picture.</summary>
    public static int Count(Texture2D shot, Func<Color32, bool> match) => Count(shot, new Rect(0, 0, shot.Width, shot.Height), match);
}
