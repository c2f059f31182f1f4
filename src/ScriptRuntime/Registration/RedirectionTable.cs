/*
 * Pairs a dictionary, used to refuse a second redirection of the same method, with a list that
 * Redirections exposes; Add keeps the two in step.
 */
using System.Reflection;
using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Registration;

/// <summary>The call redirections of one domain, in registration order; one per original method.</summary>
internal sealed class RedirectionTable
{
    private readonly Dictionary<MethodInfo, CallRedirection> byOriginal = [];
    private readonly List<CallRedirection> inOrder = [];

    /// <summary>
    /// The live list, not a copy: a later Add shows through it and invalidates a running
    /// enumeration.
    /// </summary>
    public IReadOnlyList<CallRedirection> Redirections => inOrder;

    public void Add(CallRedirection redirection)
    {
        // Generic originals are kept as definitions, so redirections of M<int> and M<string>
        // collide here, before either collection has changed.
        if (byOriginal.TryGetValue(redirection.Original, out var existing))
        {
            throw new ArgumentException(
                $"{CallDescription.Of(redirection.Original)} is already redirected to {CallDescription.Of(existing.Replacement)}.");
        }
        byOriginal.Add(redirection.Original, redirection);
        inOrder.Add(redirection);
    }
}
