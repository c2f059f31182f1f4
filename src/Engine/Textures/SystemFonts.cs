/*
 * Chooses the font for text by asking the fontconfig command-line tools for file paths, loading
 * the files in order and testing which characters each font holds. LoadDefault searches for
 * Chinese, then for Latin only, then settles for the built-in font. Candidates turns a pattern
 * into paths through Run, and Load turns a path into a font. A program that cannot be started
 * gives empty output and an unreadable file gives null, so a search simply moves on.
 */
using System.ComponentModel;
using System.Diagnostics;
using Karst.Engine.Logging;

namespace Karst.Engine.Textures;

/// <summary>Finds installed fonts through fontconfig (<c>fc-list</c>, <c>fc-match</c>).</summary>
internal static class SystemFonts
{
    private const int ChineseSample = '中';

    /// <summary>A font with Chinese and Latin glyphs if one is installed; else a Latin font; else the fallback. Logs each fallback once.</summary>
    public static Font LoadDefault() => LoadDefault(Candidates);

    /// <summary>The same, with the font files of a fontconfig pattern given by <paramref name="candidates"/>.</summary>
    internal static Font LoadDefault(Func<string, IEnumerable<string>> candidates)
    {
        // The query is lazy: files are read one by one until the first font that holds both
        // characters. Testing 'A' as well passes over a Chinese font without Latin letters.
        var cjk = candidates(":lang=zh-cn").Select(Load).FirstOrDefault(f => f is not null && f.HasCharacter(ChineseSample) && f.HasCharacter('A'));
        if (cjk is not null)
        {
            return cjk;
        }
        var latin = candidates(":lang=en").Select(Load).FirstOrDefault(f => f is not null && f.HasCharacter('A'));
        if (latin is not null)
        {
            EngineLog.Warning($"No font with Chinese glyphs is installed (install fonts-wqy-microhei); using '{latin.Source}', Chinese text shows as '?'.");
            return latin;
        }
        EngineLog.Warning("No system font found through fontconfig; using the built-in fallback font, Chinese text shows as '?'.");
        return Font.Fallback;
    }

    /// <summary>Font files matching a fontconfig pattern, the best match first.</summary>
    internal static IEnumerable<string> Candidates(string pattern)
    {
        // For ":lang=en" the pattern becomes "sans-serif:lang=en". The format prints the path
        // without a line end, hence the "\n" in the join below.
        var best = Run("fc-match", "-f", "%{file}", $"sans-serif{pattern}");
        var all = Run("fc-list", pattern, "file");
        var files = new List<string>();
        foreach (var line in (best + "\n" + all).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // fc-list ends each path with a colon, which must go before the file is looked up.
            var file = line.TrimEnd(':');
            // fc-list can name the best match again; skipping the repeat keeps it first and avoids
            // loading it twice.
            if (File.Exists(file) && !files.Contains(file))
            {
                files.Add(file);
            }
        }
        return files;
    }

    private static Font? Load(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            return Font.FromBytes(file, bytes);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Run(string program, params string[] arguments)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments)
            {
                info.ArgumentList.Add(a);
            }
            using var process = Process.Start(info);
            if (process is null)
            {
                return string.Empty;
            }
            // Reading comes before waiting because a child process blocks once its output pipe is
            // full and would then not exit.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return output;
        }
        catch (Win32Exception)
        {
            // fontconfig is not installed.
            return string.Empty;
        }
    }
}
