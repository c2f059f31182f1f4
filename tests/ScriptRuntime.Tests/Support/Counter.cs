namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>Stands in for engine methods that the shell redirects for script code.</summary>
public class Counter : INamed
{
    public static int Twice(int value) => value * 2;

    public static string NameOf<T>() => typeof(T).Name;

    public string Label(string text) => "label " + text;

    public string Describe<T>(T value) => $"{typeof(T).Name} {value}";

    public virtual string Kind() => "counter";

    public string Name() => "named";

    public string Greet(string whom) => "hello " + whom;
}

public sealed class LoudCounter : Counter
{
    public override string Kind() => "loud";
}

public interface INamed
{
    string Name();

    string Greet(string whom);
}

/// <summary>
/// The replacements script code gets for the methods of <see cref="Counter"/>. They call the originals,
/// which this (shell-side) code reaches unredirected, virtual ones still dispatching.
/// </summary>
public static class CounterRedirections
{
    public static int Twice(int value) => value * 10;

    public static string NameOf<T>() => "redirected " + typeof(T).Name;

    public static string Label(Counter self, string text) => "redirected " + self.Label(text);

    public static string Describe<T>(Counter self, T value) => "redirected " + self.Describe(value);

    public static string Kind(Counter self) => "redirected " + self.Kind();

    public static string Name(INamed self) => "redirected " + self.Name();

    public static string Greet(INamed self, string whom) => "redirected " + self.Greet(whom);
}
