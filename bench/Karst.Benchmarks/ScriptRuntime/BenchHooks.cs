namespace Karst.Benchmarks.ScriptRuntime;

/// <summary>A shell-side callback type that benchmark scripts make delegates of.</summary>
public delegate int Transform(int value);

/// <summary>Shell-side methods that benchmark scripts call; <see cref="Twice"/> is redirected.</summary>
public static class BenchHooks
{
    public static int Twice(int value) => value * 2;

    public static int Run(Transform transform, int value) => transform(value);
}

/// <summary>The replacements the benchmark domains register.</summary>
public static class BenchRedirections
{
    public static int Twice(int value) => value * 3;
}
