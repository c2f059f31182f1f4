using System.Reflection;
using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// One checked redirection: calls that script code makes to <see cref="Original"/> go to
/// <see cref="Replacement"/>, a public static method whose parameters are the original's instance (when
/// it has one) followed by the original's parameters, with the same result type and the same number of
/// generic parameters.
/// </summary>
internal sealed class CallRedirection
{
    private CallRedirection(MethodInfo original, MethodInfo replacement)
    {
        Original = original;
        Replacement = replacement;
    }

    /// <summary>The redirected method; a generic method is kept as its definition.</summary>
    public MethodInfo Original { get; }

    public MethodInfo Replacement { get; }

    /// <summary>Checks the pair and fails with an <see cref="ArgumentException"/> that says what is wrong.</summary>
    public static CallRedirection Create(MethodInfo original, MethodInfo replacement)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(replacement);
        if (original.IsGenericMethod)
        {
            original = original.GetGenericMethodDefinition();
        }
        if (replacement.IsGenericMethod)
        {
            replacement = replacement.GetGenericMethodDefinition();
        }
        var declaring = original.DeclaringType
            ?? throw new ArgumentException($"{original.Name} has no declaring type.", nameof(original));
        if (declaring.IsGenericType)
        {
            throw new NotSupportedException(
                $"{CallDescription.Of(original)}: methods of generic types cannot be redirected, only generic methods of plain types.");
        }
        if (!replacement.IsStatic || !replacement.IsPublic || replacement.DeclaringType is not { IsVisible: true })
        {
            throw new ArgumentException(
                $"The replacement {CallDescription.Of(replacement)} must be a public static method of a public type, so that script code can call it.",
                nameof(replacement));
        }
        var arity = original.IsGenericMethodDefinition ? original.GetGenericArguments().Length : 0;
        var replacementArity = replacement.IsGenericMethodDefinition ? replacement.GetGenericArguments().Length : 0;
        if (arity != replacementArity)
        {
            throw new ArgumentException(
                $"{CallDescription.Of(original)} has {arity} generic parameters but its replacement {CallDescription.Of(replacement)} has {replacementArity}.",
                nameof(replacement));
        }
        CheckSignature(original, declaring, InstantiateLike(original, replacement));
        return new CallRedirection(original, replacement);
    }

    private static MethodInfo InstantiateLike(MethodInfo original, MethodInfo replacement)
    {
        if (!original.IsGenericMethodDefinition)
        {
            return replacement;
        }
        try
        {
            // Instantiating the replacement over the original's own generic parameters makes the two
            // signatures directly comparable.
            return replacement.MakeGenericMethod(original.GetGenericArguments());
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException(
                $"The generic constraints of {CallDescription.Of(replacement)} do not accept those of {CallDescription.Of(original)}.", nameof(replacement), e);
        }
    }

    private static void CheckSignature(MethodInfo original, Type declaring, MethodInfo replacement)
    {
        var expected = new List<Type>();
        if (!original.IsStatic)
        {
            expected.Add(declaring);
        }
        expected.AddRange(original.GetParameters().Select(p => p.ParameterType));
        var actual = replacement.GetParameters().Select(p => p.ParameterType).ToArray();
        var matches = actual.Length == expected.Count
            && actual.Select((type, i) => i == 0 && !original.IsStatic ? type.IsAssignableFrom(expected[0]) : type == expected[i]).All(ok => ok)
            && replacement.ReturnType == original.ReturnType;
        if (!matches)
        {
            var wanted = string.Join(", ", expected.Select(t => t.Name));
            throw new ArgumentException(
                $"The replacement {CallDescription.Of(replacement)} must take ({wanted}) and return {original.ReturnType.Name} to stand in for {CallDescription.Of(original)}.",
                nameof(replacement));
        }
    }
}
