using System.Reflection;
using Karst.ScriptRuntime.Invocation;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Follows every creation of a delegate (<c>newobj</c> of a delegate constructor: lambdas and method
/// groups alike) whose type has a convertor with a call of <see cref="DelegateConversion.Convert"/>, so
/// script code goes on with the converted delegate. Sites whose delegate type depends on generic
/// parameters are woven when the generic definition matches; the call then decides at run time.
/// The domain's id is read from a static field that the pass adds to the module (<see cref="DomainIdType"/>),
/// set when the woven image is loaded, so the same woven image serves any domain (and can be cached).
/// Only the methods that <paramref name="candidate"/> accepts are visited (all when it is null): a
/// <see cref="SiteScan"/> over <see cref="NamesOf"/> tells which may hold a site.
/// </summary>
internal sealed class DelegateConversionPass(IReadOnlyCollection<Type> delegateTypes, Func<MethodDefinition, bool>? candidate = null) : IWeavingPass
{
    /// <summary>The type the pass adds to a module it weaves; its static int field <see cref="DomainIdField"/> holds the domain's id.</summary>
    public const string DomainIdType = "<ScriptDomain>";

    public const string DomainIdField = "Id";

    private static readonly MethodInfo ConvertMethod = typeof(DelegateConversion).GetMethod(nameof(DelegateConversion.Convert))!;

    /// <summary>The names of the converted delegate types: a method that constructs none of them holds no site.</summary>
    public static IReadOnlySet<string> NamesOf(IEnumerable<Type> delegateTypes) => delegateTypes.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);

    public int Apply(ModuleDefinition module)
    {
        if (delegateTypes.Count == 0)
        {
            return 0;
        }
        var names = NamesOf(delegateTypes);
        var exact = delegateTypes.Select(KeyOf).ToHashSet(StringComparer.Ordinal);
        var genericDefinitions = delegateTypes.Where(t => t.IsGenericType)
            .Select(t => MetadataKey.Of(t.GetGenericTypeDefinition()))
            .ToHashSet();
        var convert = module.ImportReference(ConvertMethod);
        FieldDefinition? domainId = null;
        var woven = 0;
        // A snapshot: the first woven site adds the id's holder type to the module.
        // Cecil hands out one reference object per metadata row, so each constructed type is matched once,
        // and its call of the conversion is made once.
        var calls = new Dictionary<TypeReference, GenericInstanceMethod?>(ReferenceEqualityComparer.Instance);
        foreach (var body in MethodBodies.Of(module, candidate).ToArray())
        {
            var lengthened = false;
            var instructions = body.Instructions;
            for (var i = 0; i < instructions.Count; i++)
            {
                if (instructions[i] is not { OpCode.Code: Code.Newobj, Operand: MethodReference constructor }
                    || !names.Contains(constructor.DeclaringType.Name)
                    || ConversionCall(constructor.DeclaringType, convert, exact, genericDefinitions, calls) is not { } call)
                {
                    continue;
                }
                lengthened = true;
                domainId ??= AddDomainIdField(module);
                instructions.Insert(i + 1, Instruction.Create(OpCodes.Ldsfld, domainId));
                instructions.Insert(i + 2, Instruction.Create(OpCodes.Call, call));
                i += 2;
                woven++;
            }
            if (lengthened)
            {
                BranchForms.Fit(body);
            }
        }
        return woven;
    }

    private static FieldDefinition AddDomainIdField(ModuleDefinition module)
    {
        var holder = new TypeDefinition(
            string.Empty,
            DomainIdType,
            Mono.Cecil.TypeAttributes.NotPublic | Mono.Cecil.TypeAttributes.Abstract | Mono.Cecil.TypeAttributes.Sealed | Mono.Cecil.TypeAttributes.BeforeFieldInit,
            module.TypeSystem.Object);
        var field = new FieldDefinition(DomainIdField, Mono.Cecil.FieldAttributes.Assembly | Mono.Cecil.FieldAttributes.Static, module.TypeSystem.Int32);
        holder.Fields.Add(field);
        module.Types.Add(holder);
        return field;
    }

    /// <summary>The call of the conversion for delegates of <paramref name="type"/>, or none when the type has no convertor.</summary>
    private static GenericInstanceMethod? ConversionCall(
        TypeReference type,
        MethodReference convert,
        HashSet<string> exact,
        HashSet<MetadataKey> genericDefinitions,
        Dictionary<TypeReference, GenericInstanceMethod?> calls)
    {
        if (!calls.TryGetValue(type, out var call))
        {
            var matches = type is GenericInstanceType { ContainsGenericParameter: true } open
                ? open.ElementType.Resolve() is { } definition && genericDefinitions.Contains(MetadataKey.Of(definition))
                : exact.Contains(KeyOf(type));
            if (matches)
            {
                call = new GenericInstanceMethod(convert);
                call.GenericArguments.Add(type);
            }
            calls.Add(type, call);
        }
        return call;
    }

    // The same text for a Cecil reference and a reflected type exactly when both name the same closed type.
    private static string KeyOf(TypeReference type) => type switch
    {
        GenericInstanceType generic => $"{KeyOf(generic.ElementType)}<{string.Join(",", generic.GenericArguments.Select(KeyOf))}>",
        ArrayType array => $"{KeyOf(array.ElementType)}[{array.Rank}]",
        GenericParameter parameter => $"!{parameter.Position}",
        _ => type.Resolve() is { } definition ? MetadataKey.Of(definition).ToString() : $"?{type.FullName}",
    };

    private static string KeyOf(Type type)
    {
        if (type.IsConstructedGenericType)
        {
            return $"{KeyOf(type.GetGenericTypeDefinition())}<{string.Join(",", type.GetGenericArguments().Select(KeyOf))}>";
        }
        return type.IsArray ? $"{KeyOf(type.GetElementType()!)}[{type.GetArrayRank()}]" : MetadataKey.Of(type).ToString();
    }
}
