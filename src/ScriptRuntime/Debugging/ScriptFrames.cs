using System.Diagnostics;
using System.Reflection;
using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Debugging;

/// <summary>One frame of script code: the script's own method as its author wrote it, and where, when symbols were loaded.</summary>
/// <param name="Method">"Namespace.Type.Method", a lambda as "Method (lambda)", a local function as "Method.Local".</param>
/// <param name="File">The source file, or none without symbols.</param>
/// <param name="Line">The line in <paramref name="File"/>, or 0.</param>
public readonly record struct ScriptFrame(string Method, string? File, int Line)
{
    /// <summary>"Type.Method in File.cs:12", or "Type.Method" without symbols.</summary>
    public override string ToString() => File is null ? Method : $"{Method} in {File}:{Line}";
}

/// <summary>
/// The frames of script code an exception passed through, innermost first, in any script domain (an
/// unloaded one too). The woven image runs in place of the script's assembly, and the compiler turns
/// lambdas, local functions, iterators and async methods into methods and types of its own: each such
/// frame is named after the script method it came from, with the file and line of the woven image's
/// symbols (the script's own lines). Any thread.
/// </summary>
public static class ScriptFrames
{
    public static IReadOnlyList<ScriptFrame> Of(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var frames = new List<ScriptFrame>();
        foreach (var frame in new StackTrace(exception, fNeedFileInfo: true).GetFrames())
        {
            if (frame.GetMethod() is not { DeclaringType: { } type } method || ScriptDomain.Of(type) is null)
            {
                continue;
            }
            var file = frame.GetFileName();
            frames.Add(new ScriptFrame(NameOf(method), file, file is null ? 0 : frame.GetFileLineNumber()));
        }
        return frames;
    }

    /// <summary>The script method behind a (possibly compiler-made) method: "Namespace.Type.Method".</summary>
    public static string NameOf(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var type = method.DeclaringType!;
        var name = method.Name;
        // An iterator's or async method's body is the MoveNext of a nested type "<Method>d__N".
        if (type.IsNested && GeneratedName(type.Name) is { } stateMachine && name == "MoveNext")
        {
            return $"{OwnerOf(type)}.{stateMachine}";
        }
        // A lambda is "<Method>b__N_M" and a local function "<Method>g__Local|N_M", on the type or on a nested closure type.
        var owner = type.IsNested && type.Name.StartsWith('<') ? OwnerOf(type) : type.FullName;
        if (GeneratedName(name) is { } outer)
        {
            var kind = name[(name.IndexOf('>') + 1)..];
            if (kind.StartsWith("g__", StringComparison.Ordinal))
            {
                var local = kind[3..];
                return $"{owner}.{outer}.{(local.IndexOf('|') is var bar and >= 0 ? local[..bar] : local)}";
            }
            return $"{owner}.{outer} (lambda)";
        }
        return $"{owner}.{name}";
    }

    /// <summary>The name between "&lt;" and "&gt;" of a compiler-made name, or none.</summary>
    private static string? GeneratedName(string name) =>
        name.StartsWith('<') && name.IndexOf('>') is var end and > 1 ? name[1..end] : null;

    /// <summary>The first enclosing type that the script's author wrote.</summary>
    private static string OwnerOf(Type nested)
    {
        var type = nested;
        while (type.IsNested && type.Name.StartsWith('<'))
        {
            type = type.DeclaringType!;
        }
        return type.FullName ?? type.Name;
    }
}
