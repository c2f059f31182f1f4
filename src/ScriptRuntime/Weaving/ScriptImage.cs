using Karst.ScriptRuntime.Domain;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// The script module as Cecil reads it, with its symbols when given: checked at load, woven and written
/// (image and portable symbols) when the domain prepares it. Callers hold <see cref="SharedAssemblyResolver.Gate"/>.
/// </summary>
internal sealed class ScriptImage
{
    private ScriptImage(ModuleDefinition module, bool hasSymbols)
    {
        Module = module;
        HasSymbols = hasSymbols;
    }

    public ModuleDefinition Module { get; }

    public bool HasSymbols { get; }

    /// <summary>Reads the module from the image bytes, and its symbols when there are any.</summary>
    /// <exception cref="ScriptLoadException">The bytes hold no readable assembly, or the symbols do not match it.</exception>
    public static ScriptImage Read(ScriptBytes bytes, ISymbolReaderProvider? symbolReader)
    {
        var symbols = bytes.SymbolStream();
        try
        {
            return new ScriptImage(ReadModule(bytes.ImageStream(), symbols, symbolReader), symbols is not null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (symbols is null || !ReadsWithoutSymbols(bytes.ImageStream()))
            {
                throw new ScriptLoadException($"The stream does not hold a readable .NET assembly: {e.Message}", e);
            }
            throw new ScriptLoadException($"The symbols do not belong to the script assembly or cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Runs <paramref name="passes"/> in order; returns the number of sites they changed.</summary>
    public int Weave(IEnumerable<IWeavingPass> passes) => passes.Sum(pass => pass.Apply(Module));

    /// <summary>Writes the image, and portable symbols when symbols were read, both positioned at their start.</summary>
    public (MemoryStream Image, MemoryStream? Symbols) Write()
    {
        var image = new MemoryStream();
        var symbols = HasSymbols ? new MemoryStream() : null;
        Module.Write(image, new WriterParameters
        {
            WriteSymbols = HasSymbols,
            SymbolStream = symbols,
            SymbolWriterProvider = HasSymbols ? new PortablePdbWriterProvider() : null,
        });
        image.Position = 0;
        if (symbols is not null)
        {
            symbols.Position = 0;
        }
        return (image, symbols);
    }

    private static ModuleDefinition ReadModule(MemoryStream image, MemoryStream? symbols, ISymbolReaderProvider? symbolReader) =>
        ModuleDefinition.ReadModule(image, new ReaderParameters(ReadingMode.Immediate)
        {
            AssemblyResolver = SharedAssemblyResolver.Instance,
            ReadSymbols = symbols is not null,
            SymbolStream = symbols,
            SymbolReaderProvider = symbols is null ? null : symbolReader ?? SymbolReaders.ProgramDatabase,
        });

    // Tells a bad symbol stream from a bad image after a failed read with symbols.
    private static bool ReadsWithoutSymbols(MemoryStream image)
    {
        try
        {
            ReadModule(image, null, null).Dispose();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
