using System.Diagnostics;
using System.Runtime.Loader;
using Karst.Engine.Logging;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Weaving;

namespace Karst.ScriptStartHost;

/// <summary>
/// One start of the script host from a hot-fix package, as <see cref="MainScript"/> makes it once the
/// package's bytes are read: the package stream, the domain (with its woven-image cache), the glue,
/// weaving and loading the types. Prints one line with the time of the start and of each phase; with
/// <c>--plain</c> it loads the deciphered image without weaving instead (the benchmarks' baseline).
/// </summary>
internal static class ScriptStart
{
    private const string Usage = """
        usage: Karst.ScriptStartHost --package FILE --settings FILE [--symbols FILE] [--cache FOLDER | --plain]

          --package FILE   the enciphered hot-fix package (HotUpdateScripts.bytes)
          --settings FILE  the player settings whose package key deciphers it
          --symbols FILE   the assembly's symbols (a .pdb), loaded with it
          --cache FOLDER   keep woven images in this folder, as the player does under ScriptCache/
          --plain          load the deciphered image without weaving (nothing else runs)

        Prints "script start: T ms (how): read R ms, glue G ms, weave and load W ms" or "plain load: T ms".
        """;

    public static int Run(string[] args)
    {
        string? package = null, settings = null, symbols = null, cache = null;
        var plain = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--package" when i + 1 < args.Length: package = args[++i]; break;
                case "--settings" when i + 1 < args.Length: settings = args[++i]; break;
                case "--symbols" when i + 1 < args.Length: symbols = args[++i]; break;
                case "--cache" when i + 1 < args.Length: cache = args[++i]; break;
                case "--plain": plain = true; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.\n{Usage}");
                    return 2;
            }
        }
        if (package is null || settings is null || (plain && cache is not null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            PlayerSettings.Current = PlayerSettings.Load(settings);
            var bytes = File.ReadAllBytes(package);
            var pdb = symbols is null ? null : File.ReadAllBytes(symbols);
            Console.WriteLine(plain ? PlainLoad(bytes, pdb) : Start(bytes, pdb, cache));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlayerSettingsException or ScriptLoadException)
        {
            Console.Error.WriteLine($"The script start failed: {e.Message}");
            return 1;
        }
    }

    private static string Start(byte[] package, byte[]? symbols, string? cache)
    {
        string? how = null;
        // The one line is the output: the domain's own lines are read, and only its warnings and errors shown.
        EngineLog.SetSinks();
        EngineLog.MessageLogged += entry =>
        {
            how ??= ReadyText(entry.Message);
            if (entry.Level != LogLevel.Info)
            {
                Console.Error.WriteLine(entry.Message);
            }
        };
        var clock = Stopwatch.StartNew();
        var domain = new ScriptDomain { ImageCache = cache is null ? null : new WovenImageCache(cache) };
        domain.LoadAssembly(new KarstStream(package, PlayerSettings.Current.PackageKey), symbols is null ? null : new MemoryStream(symbols, writable: false), SymbolReaders.ProgramDatabase);
        var read = clock.Elapsed;
        LoadScriptRuntime.InitializeScriptRuntime(domain);
        var glue = clock.Elapsed;
        domain.Prepare();
        var total = clock.Elapsed;
        return $"script start: {Ms(total)} ms ({how ?? "?"}, {domain.LoadedTypes.Count} types): read {Ms(read)} ms, glue {Ms(glue - read)} ms, weave and load {Ms(total - glue)} ms";
    }

    private static string PlainLoad(byte[] package, byte[]? symbols)
    {
        var clock = Stopwatch.StartNew();
        var image = new MemoryStream();
        new KarstStream(package, PlayerSettings.Current.PackageKey).CopyTo(image);
        image.Position = 0;
        var context = new AssemblyLoadContext("unwoven", isCollectible: true);
        var types = context.LoadFromStream(image, symbols is null ? null : new MemoryStream(symbols, writable: false)).GetTypes().Length;
        return $"plain load: {Ms(clock.Elapsed)} ms ({types} types)";
    }

    // The domain's "Script assembly NAME ready: HOW, N types, T ms." line.
    private static string? ReadyText(string message) =>
        message.IndexOf(" ready: ", StringComparison.Ordinal) is var at and >= 0 && message.IndexOf(", ", at + 8, StringComparison.Ordinal) is var end and > 0
            ? message[(at + 8)..end]
            : null;

    private static string Ms(TimeSpan time) => time.TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
