using System.Diagnostics;
using System.Reflection;
using System.Text;
using Karst.ScriptRuntime.Domain;

namespace Karst.ScriptRuntime.Debugging;

/// <summary>
/// Renders script call stacks as text: only the frames of the script assembly, innermost first, one line
/// each, "at Namespace.Type.Method(ParameterTypes)" followed by " in file:line" when symbols were loaded.
/// Any thread.
/// </summary>
public sealed class DebugService
{
    private readonly Func<Assembly?> scriptAssembly;

    internal DebugService(Func<Assembly?> scriptAssembly)
    {
        this.scriptAssembly = scriptAssembly;
    }

    /// <summary>The script frames of the calling thread's stack; empty when no script code is on it.</summary>
    public string GetStackTrace() => Render(new StackTrace(1, fNeedFileInfo: true));

    /// <summary>The script frames that <paramref name="exception"/> passed through.</summary>
    public string GetStackTrace(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return Render(new StackTrace(exception, fNeedFileInfo: true));
    }

    private string Render(StackTrace trace)
    {
        if (scriptAssembly() is not { } assembly)
        {
            return "";
        }
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            if (frame.GetMethod() is not { DeclaringType: not null } method || method.Module.Assembly != assembly)
            {
                continue;
            }
            text.Append("at ").Append(CallDescription.Of(method));
            if (frame.GetFileName() is { } file)
            {
                text.Append(" in ").Append(file).Append(':').Append(frame.GetFileLineNumber());
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
