using System.Globalization;
using Karst;
using Karst.Engine;
using Karst.Engine.Hosting;

// Usage: Karst.DownloadProbe WORK_FOLDER URL NAME HASH LENGTH
// Downloads one file into WORK_FOLDER/Persistent/DLC/NAME, printing "position N" whenever the
// bytes present change and "stored" at the end.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: Karst.DownloadProbe WORK_FOLDER URL NAME HASH LENGTH");
    return 2;
}
var (work, url, name, hash, length) = (args[0], args[1], args[2], args[3], long.Parse(args[4], CultureInfo.InvariantCulture));
using var host = new HeadlessHost(AppPaths.Under(work));
var downloader = new SceneObject("Downloader").AddComponent<Downloader>();
downloader.trust = new ContentTrust("", Path.Combine(Application.PersistentDataPath, "DLC"));
var stored = false;
downloader.onFinished = () => stored = true;
downloader.AddDownload(url, name, Path.Combine(Application.PersistentDataPath, "DLC", name), hash, length);
downloader.StartDownload();
var last = -1L;
while (!stored)
{
    host.MainThread.WaitForWork(TimeSpan.FromMilliseconds(100));
    host.Step();
    var position = downloader.downloads[0].position;
    if (position != last)
    {
        Console.WriteLine($"position {position}");
        last = position;
    }
}
Console.WriteLine("stored");
return 0;
