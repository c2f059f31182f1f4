namespace Karst.Engine.Serialization;

/// <summary>A scene, template or asset file that cannot be loaded; the message names the file and the place in it.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string file, string place, string problem, Exception? inner = null)
        : base($"{file}: at {(place.Length == 0 ? "the top" : place)}: {problem}", inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file (or asset path) being read.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a path such as "objects[0].components[1].fields.speed".</summary>
    public string Place { get; }

    public string Problem { get; }
}
