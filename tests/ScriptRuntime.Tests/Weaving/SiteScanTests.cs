/*
 * Checks the answers of SiteScan, which works from an assembly's raw bytes, against the
 * instructions Mono.Cecil decodes from the same file. One pair of name sets goes both to the scan
 * and to the Cecil filters, and the resulting method lists are compared by sorted full name.
 */
using Karst.ScriptRuntime.Weaving;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Tests.Weaving;

public sealed class SiteScanTests
{
    private static readonly HashSet<string> CalledNames = ["Add", "GetComponent", "Invoke", "ToString", "Dispose", "Resolve", "Equals"];

    /// <summary>
    /// Matched against the metadata name of the constructor's declaring type, so a generic type
    /// carries its arity suffix, as in List`1 for one type parameter.
    /// </summary>
    private static readonly HashSet<string> ConstructedNames = ["Action", "Action`1", "Func`2", "List`1", "Dictionary`2", "Exception"];

    /// <summary>
    /// Large real assemblies use every kind of instruction (switches, long and short branches, two-byte
    /// codes, 64-bit constants): a wrong operand size would put the scan out of step and change its answers.
    /// </summary>
    [Theory]
    [InlineData(typeof(ModuleDefinition))]
    [InlineData(typeof(Karst.Engine.SceneObject))]
    [InlineData(typeof(SiteScan))]
    public void The_scan_finds_exactly_the_methods_that_Cecil_sees_calling_or_constructing_the_names(Type inAssembly)
    {
        var path = inAssembly.Assembly.Location;
        var scan = SiteScan.Of(File.ReadAllBytes(path), CalledNames, ConstructedNames);
        using var module = ModuleDefinition.ReadModule(path);

        var methods = module.GetTypes().SelectMany(t => t.Methods).Where(m => m.HasBody).ToList();
        // Loading a method's address counts as calling it, because code that makes a delegate
        // names the method in ldftn or ldvirtftn and not in a call.
        var calling = methods.Where(m => Sites(m).Any(i => i.OpCode.Code is Code.Call or Code.Callvirt or Code.Ldftn or Code.Ldvirtftn
            && CalledNames.Contains(((MethodReference)i.Operand).Name))).ToList();
        var constructing = methods.Where(m => Sites(m).Any(i => i.OpCode.Code == Code.Newobj
            && ConstructedNames.Contains(((MethodReference)i.Operand).DeclaringType.Name))).ToList();

        // Two empty lists would also compare equal, so the reference must find something first.
        Assert.NotEmpty(calling);
        Assert.NotEmpty(constructing);
        Assert.Equal(Names(calling), Names(methods.Where(scan.MayCall)));
        Assert.Equal(Names(constructing), Names(methods.Where(scan.MayConstruct)));
    }

    private static IEnumerable<Instruction> Sites(MethodDefinition method) => method.Body.Instructions;

    private static List<string> Names(IEnumerable<MethodDefinition> methods) => [.. methods.Select(m => m.FullName).Order(StringComparer.Ordinal)];
}
