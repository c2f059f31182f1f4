using Mono.Cecil.Cil;
using Mono.Cecil.Pdb;

namespace Karst.ScriptRuntime.Domain;

/// <summary>Symbol readers to pass to <see cref="ScriptDomain.LoadAssembly"/>.</summary>
public static class SymbolReaders
{
    /// <summary>Reads program-database files, portable or Windows; the domain writes them out portable after weaving.</summary>
    public static ISymbolReaderProvider ProgramDatabase { get; } = new PdbReaderProvider();
}
