using System.Diagnostics;

namespace Karst.Play;

/// <summary>The player as a child process: its build output lies beside this program (a project reference), started with the running dotnet host.</summary>
internal static class PlayerProcess
{
    public const string AssemblyFileName = "Karst.Player.dll";

    /// <summary>The player's assembly beside this program.</summary>
    public static string AssemblyPath => Path.Combine(AppContext.BaseDirectory, AssemblyFileName);

    /// <summary>How to start the player with <paramref name="args"/>; its output goes where this program's goes.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false };
        start.ArgumentList.Add(AssemblyPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    /// <summary>The host running this program when it is dotnet, else "dotnet" from the path.</summary>
    public static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
