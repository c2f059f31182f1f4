using Microsoft.Extensions.FileProviders;

namespace Karst.DevServer;

/// <summary>
/// The update server: the files of one folder (the version file, the version list, the resource
/// store and the bundles) as static files, with "Range" requests answered by 206 partial content,
/// so that interrupted downloads resume. Files without a known extension go out as
/// "application/octet-stream".
/// </summary>
public sealed class UpdateServer : IDevService
{
    /// <param name="folder">The folder to serve; it must exist.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public UpdateServer(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder))
        {
            throw new DirectoryNotFoundException($"The update folder \"{Folder}\" does not exist.");
        }
    }

    /// <summary>Full path of the served folder.</summary>
    public string Folder { get; }

    public string Name => "update";

    public void Map(WebApplication app) => app.UseStaticFiles(new StaticFileOptions
    {
        FileProvider = new PhysicalFileProvider(Folder),
        ServeUnknownFileTypes = true,
        DefaultContentType = "application/octet-stream",
    });

    public string Describe(string url) => $"Update server: serving {Folder} at {url}/";
}
