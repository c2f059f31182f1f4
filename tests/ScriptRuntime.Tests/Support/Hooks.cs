namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>A delegate type of the shell that script functions are handed to as callbacks.</summary>
public delegate int Transform(int value);

public static class Hooks
{
    public static int Run(Transform transform, int value) => transform(value);

    public static int RunFunc(Func<int, int> function, int value) => function(value);
}
