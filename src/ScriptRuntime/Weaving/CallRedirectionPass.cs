using Karst.ScriptRuntime.Registration;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Turns every call that script code makes to a redirected method (<c>call</c>, <c>callvirt</c>, and the
/// method pointers <c>ldftn</c> and <c>ldvirtftn</c> behind method groups) into a call of its static
/// replacement. Generic call sites keep their type arguments. Only the script module changes, so the same
/// calls made by engine or shell code are untouched. Base calls (<c>base.M()</c>, which reach a virtual
/// method without dispatch) are left alone: the replacement dispatches, and would come back to the override.
/// Only the methods that <paramref name="candidate"/> accepts are visited (all when it is null): a
/// <see cref="SiteScan"/> over <see cref="NamesOf"/> tells which may hold a site.
/// </summary>
internal sealed class CallRedirectionPass(IReadOnlyList<CallRedirection> redirections, Func<MethodDefinition, bool>? candidate = null) : IWeavingPass
{
    /// <summary>The names of the redirected methods: a method that calls none of them holds no site.</summary>
    public static IReadOnlySet<string> NamesOf(IEnumerable<CallRedirection> redirections) =>
        redirections.Select(r => r.Original.Name).ToHashSet(StringComparer.Ordinal);

    public int Apply(ModuleDefinition module)
    {
        if (redirections.Count == 0)
        {
            return 0;
        }
        var names = NamesOf(redirections);
        var byKey = redirections.ToDictionary(r => MetadataKey.Of(r.Original));
        var imported = new Dictionary<CallRedirection, MethodReference>();
        // Cecil hands out one reference object per metadata row, so each called member is resolved once.
        var resolved = new Dictionary<MethodReference, (MethodDefinition Definition, CallRedirection Redirection)?>(ReferenceEqualityComparer.Instance);
        var rewritten = 0;
        foreach (var body in MethodBodies.Of(module, candidate))
        {
            var lengthened = false;
            var instructions = body.Instructions;
            for (var i = 0; i < instructions.Count; i++)
            {
                var instruction = instructions[i];
                if (!IsCallSite(instruction.OpCode.Code)
                    || instruction.Operand is not MethodReference called
                    || !names.Contains(called.Name)
                    || Redirected(called, byKey, resolved) is not ({ } definition, { } redirection)
                    || IsBaseCall(instruction.OpCode.Code, definition))
                {
                    continue;
                }
                // A plain call keeps its length, so most bodies keep their branch forms.
                lengthened |= Lengthens(instruction);
                var target = Target(module, imported, redirection, called);
                i += Rewrite(body, i, called, target);
                rewritten++;
            }
            if (lengthened)
            {
                BranchForms.Fit(body);
            }
        }
        return rewritten;
    }

    /// <summary>Whether rewriting the site makes the body longer (see <see cref="Rewrite"/>).</summary>
    private static bool Lengthens(Instruction site) =>
        site.OpCode.Code == Code.Ldvirtftn || (site.OpCode.Code == Code.Callvirt && site.Previous is { OpCode.Code: Code.Constrained });

    private static bool IsCallSite(Code code) => code is Code.Call or Code.Callvirt or Code.Ldftn or Code.Ldvirtftn;

    private static (MethodDefinition, CallRedirection)? Redirected(
        MethodReference called,
        Dictionary<MetadataKey, CallRedirection> byKey,
        Dictionary<MethodReference, (MethodDefinition, CallRedirection)?> resolved)
    {
        var element = called is GenericInstanceMethod generic ? generic.ElementMethod : called;
        if (!resolved.TryGetValue(element, out var known))
        {
            // Originals are never methods of generic or array types, so those sites need no resolving.
            known = element.DeclaringType is not TypeSpecification && element.Resolve() is { } definition
                && byKey.TryGetValue(MetadataKey.Of(definition), out var redirection)
                ? (definition, redirection)
                : null;
            resolved.Add(element, known);
        }
        return known;
    }

    private static bool IsBaseCall(Code code, MethodDefinition called) => called.IsVirtual && code is Code.Call or Code.Ldftn;

    private static MethodReference Target(
        ModuleDefinition module, Dictionary<CallRedirection, MethodReference> imported, CallRedirection redirection, MethodReference called)
    {
        if (!imported.TryGetValue(redirection, out var replacement))
        {
            replacement = module.ImportReference(redirection.Replacement);
            imported.Add(redirection, replacement);
        }
        if (called is not GenericInstanceMethod generic)
        {
            return replacement;
        }
        var instance = new GenericInstanceMethod(replacement);
        foreach (var argument in generic.GenericArguments)
        {
            instance.GenericArguments.Add(argument);
        }
        return instance;
    }

    /// <summary>Rewrites the site at <paramref name="index"/>; returns how many instructions it inserted, for the caller to step over.</summary>
    private static int Rewrite(MethodBody body, int index, MethodReference called, MethodReference target)
    {
        var instruction = body.Instructions[index];
        switch (instruction.OpCode.Code)
        {
            case Code.Callvirt:
                // A static replacement cannot be called virtually; it does the null check itself.
                var inserted = instruction.Previous is { OpCode.Code: Code.Constrained } prefix
                    ? UnconstrainInstance(body, index - 1, prefix, called)
                    : 0;
                instruction.OpCode = OpCodes.Call;
                instruction.Operand = target;
                return inserted;
            case Code.Ldvirtftn:
                // The instance below the pointer stays as the delegate's target: the replacement's first argument.
                instruction.OpCode = OpCodes.Pop;
                instruction.Operand = null;
                body.Instructions.Insert(index + 1, Instruction.Create(OpCodes.Ldftn, target));
                return 1;
            default:
                instruction.Operand = target;
                return 0;
        }
    }

    /// <summary>
    /// A constrained call holds a pointer to the instance; the replacement wants the instance itself.
    /// With no arguments above it the pointer is on top, so load and box it in place of the prefix.
    /// </summary>
    private static int UnconstrainInstance(MethodBody body, int prefixIndex, Instruction prefix, MethodReference called)
    {
        if (called.Parameters.Count > 0)
        {
            throw new NotSupportedException(
                $"{body.Method.FullName} makes a constrained call of the redirected {called.FullName} with arguments, which cannot be redirected.");
        }
        var type = (TypeReference)prefix.Operand;
        prefix.OpCode = OpCodes.Ldobj;
        body.Instructions.Insert(prefixIndex + 1, Instruction.Create(OpCodes.Box, type));
        return 1;
    }
}
