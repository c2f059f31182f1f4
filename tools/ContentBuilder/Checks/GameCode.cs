using System.Reflection;
using System.Runtime.Loader;
using Karst.ScriptRuntime.Domain;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ContentBuilder.Checks;

/// <summary>Where in the game's code something happens: the source file and line when the symbols are there, else the method.</summary>
internal sealed record CodePlace(string? File, int Line, string Method)
{
    public override string ToString() => File is null ? Method : $"{Display.PathOf(File)}:{Line}";
}

/// <summary>A table the game's code reads by a constant name, the type of its records, and where.</summary>
internal sealed record TableRead(string Name, Type RecordType, CodePlace Place);

/// <summary>A piece of a localisation key: text, or the cell of a record's field.</summary>
internal sealed record KeyPart(string? Text, FieldInfo? Field);

/// <summary>A localisation key the game's code asks for, as its pieces joined in order, and where.</summary>
internal sealed record KeyUse(IReadOnlyList<KeyPart> Parts, CodePlace Place)
{
    /// <summary>The record type whose fields the key holds; none for a key of text only.</summary>
    public Type? RecordType => Parts.FirstOrDefault(p => p.Field is not null)?.Field!.DeclaringType;
}

/// <summary>
/// The compiled game as the content checks see it: its types, loaded for reflection into a
/// collectible context of their own (the shell's assemblies are shared, as in the player; no game
/// code runs), and what its code reads, found in its instructions: the tables it reads through
/// <c>TXTReadManager&lt;T&gt;</c> by a constant name, and the localisation keys it asks
/// <c>Localization.GetString</c> for, when a key is constant text or text joined with "+" to a
/// table record's field. Disposing unloads the types. Any thread.
/// </summary>
internal sealed class GameCode : IDisposable
{
    private static readonly string TableReader = typeof(TXTReadManager<>).FullName!;
    private static readonly string[] TableReads = [nameof(TXTReadManager<object>.GetData), nameof(TXTReadManager<object>.GetSingleData)];
    private static readonly string[] InstanceTableReads = [nameof(TXTReadManager<object>._GetData), nameof(TXTReadManager<object>._GetSingleData)];

    private readonly AssemblyLoadContext context;
    private readonly List<TableRead> tables = [];
    private readonly List<KeyUse> keys = [];
    private readonly List<string> notes = [];

    private GameCode(AssemblyLoadContext context, Assembly assembly, string path)
    {
        this.context = context;
        Assembly = assembly;
        AssemblyPath = path;
    }

    public Assembly Assembly { get; }

    /// <summary>The compiled assembly's file.</summary>
    public string AssemblyPath { get; }

    public IReadOnlyList<TableRead> Tables => tables;

    public IReadOnlyList<KeyUse> Keys => keys;

    /// <summary>Reads the checks cannot follow (a table name that is not constant).</summary>
    public IReadOnlyList<string> Notes => notes;

    /// <summary>Reads the assembly at <paramref name="assemblyPath"/> and, when it lies beside it, its symbols.</summary>
    /// <exception cref="BuildException">The file is not a .NET assembly that can be read.</exception>
    public static GameCode Load(string assemblyPath)
    {
        var bytes = File.ReadAllBytes(assemblyPath);
        var context = new AssemblyLoadContext($"content checks of {Path.GetFileName(assemblyPath)}", isCollectible: true);
        try
        {
            var code = new GameCode(context, context.LoadFromStream(new MemoryStream(bytes)), assemblyPath);
            var symbols = Path.ChangeExtension(assemblyPath, ".pdb");
            using var module = ModuleDefinition.ReadModule(new MemoryStream(bytes), File.Exists(symbols)
                ? new ReaderParameters { ReadSymbols = true, SymbolStream = new MemoryStream(File.ReadAllBytes(symbols)), SymbolReaderProvider = SymbolReaders.ProgramDatabase }
                : new ReaderParameters());
            code.Scan(module);
            return code;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            context.Unload();
            throw new BuildException($"The compiled game '{assemblyPath}' cannot be read as a .NET assembly: {e.Message}", e);
        }
    }

    /// <summary>The game's class of that full name ("Namespace.Name"); none when there is none.</summary>
    public Type? FindClass(string fullName) => Assembly.GetType(fullName, throwOnError: false);

    /// <summary>The full names of the game's classes, for suggestions.</summary>
    public IEnumerable<string> ClassNames => Types().Where(t => t.IsClass && !t.IsNested && !t.Name.StartsWith('<')).Select(t => t.FullName!);

    public void Dispose() => context.Unload();

    private Type[] Types()
    {
        try
        {
            return Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }

    private void Scan(ModuleDefinition module)
    {
        var keyCalls = new List<(MethodDefinition Method, IlArguments Body, int Call)>();
        foreach (var method in module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody))
        {
            var body = new IlArguments(method.Body);
            for (var i = 0; i < body.Instructions.Count; i++)
            {
                if (body.Instructions[i].Operand is not MethodReference called || body.Instructions[i].OpCode.Code is not (Code.Call or Code.Callvirt))
                {
                    continue;
                }
                if (called.DeclaringType is GenericInstanceType { ElementType.FullName: var reader } table && reader == TableReader &&
                    (TableReads.Contains(called.Name) || InstanceTableReads.Contains(called.Name)))
                {
                    FoundTableRead(method, body, i, table.GenericArguments[0], InstanceTableReads.Contains(called.Name) ? 1 : 0);
                }
                else if (called.DeclaringType.FullName == typeof(Localization).FullName && called.Name == nameof(Localization.GetString))
                {
                    keyCalls.Add((method, body, i));
                }
            }
        }
        // Keys are read after every table read is known: a key's record fields must be those of a table's records.
        var records = tables.Select(t => t.RecordType).ToHashSet();
        foreach (var (method, body, call) in keyCalls)
        {
            if (body.Of(call) is [var argument] && Key(body, argument, records) is { } parts)
            {
                keys.Add(new KeyUse(parts, PlaceOf(method, body.Instructions[call])));
            }
        }
    }

    private void FoundTableRead(MethodDefinition method, IlArguments body, int call, TypeReference record, int nameArgument)
    {
        var place = PlaceOf(method, body.Instructions[call]);
        var recordType = Assembly.GetType(record.FullName.Replace('/', '+'), throwOnError: false);
        if (recordType is null)
        {
            notes.Add($"{place} reads a table into {record.FullName}, a type outside the game's assembly; its cells are not checked.");
            return;
        }
        if (body.Of(call) is { } arguments && arguments[nameArgument] is var (start, end) && end - start == 1 && body.Instructions[start] is { OpCode.Code: Code.Ldstr, Operand: string name })
        {
            tables.Add(new TableRead(name, recordType, place));
        }
        else
        {
            notes.Add($"{place} reads a table of {recordType.Name} records whose name is not a constant; that table is not checked.");
        }
    }

    /// <summary>The pieces of the key computed by the instructions [start, end): constant text, or constant texts joined to record fields with string.Concat; none otherwise.</summary>
    private static List<KeyPart>? Key(IlArguments body, (int Start, int End) range, HashSet<Type> records)
    {
        var last = body.Instructions[range.End - 1];
        if (range.End - range.Start == 1 && last is { OpCode.Code: Code.Ldstr, Operand: string text })
        {
            return [new KeyPart(text, null)];
        }
        if (last.Operand is MethodReference { Name: nameof(string.Concat), DeclaringType.FullName: "System.String" } concat &&
            concat.Parameters.All(p => p.ParameterType.MetadataType == MetadataType.String) && body.Of(range.End - 1) is { } pieces)
        {
            var parts = new List<KeyPart>();
            foreach (var piece in pieces)
            {
                if (Key(body, piece, records) is [{ Text: not null } constant])
                {
                    parts.Add(constant);
                }
                else if (RecordField(body, piece, records) is { } field)
                {
                    parts.Add(new KeyPart(null, field));
                }
                else
                {
                    return null;
                }
            }
            return parts.Any(p => p.Field is not null) && parts.Select(p => p.Field?.DeclaringType).OfType<Type>().Distinct().Count() == 1 ? parts : null;
        }
        return null;
    }

    /// <summary>
    /// The record field whose text the instructions make: one load of a record's field, the record
    /// reached through locals, arguments and other fields, turned into text by ToString only.
    /// </summary>
    private static FieldInfo? RecordField(IlArguments body, (int Start, int End) range, HashSet<Type> records)
    {
        FieldInfo? found = null;
        for (var i = range.Start; i < range.End; i++)
        {
            var instruction = body.Instructions[i];
            switch (instruction.OpCode.Code)
            {
                case Code.Ldfld or Code.Ldflda when instruction.Operand is FieldReference field:
                    var owner = records.FirstOrDefault(r => r.FullName == field.DeclaringType.FullName.Replace('/', '+'));
                    if (owner is not null)
                    {
                        if (found is not null)
                        {
                            return null;
                        }
                        found = owner.GetField(field.Name);
                    }
                    break;
                case Code.Call or Code.Callvirt when instruction.Operand is MethodReference { Name: "ToString" or "get_InvariantCulture" or "get_CurrentCulture" }:
                case Code.Constrained or Code.Box:
                case >= Code.Ldarg_0 and <= Code.Ldloc_3:
                case Code.Ldarg_S or Code.Ldarga_S or Code.Ldloc_S or Code.Ldloca_S or Code.Ldarg or Code.Ldarga or Code.Ldloc or Code.Ldloca:
                    break;
                default:
                    return null;
            }
        }
        return found;
    }

    private static CodePlace PlaceOf(MethodDefinition method, Instruction at)
    {
        var name = $"{method.DeclaringType.FullName}.{method.Name}";
        if (!method.DebugInformation.HasSequencePoints)
        {
            return new CodePlace(null, 0, name);
        }
        var point = method.DebugInformation.SequencePoints.LastOrDefault(p => p.Offset <= at.Offset && !p.IsHidden);
        return point is null ? new CodePlace(null, 0, name) : new CodePlace(point.Document.Url, point.StartLine, name);
    }
}
