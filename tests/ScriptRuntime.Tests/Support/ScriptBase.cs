namespace Karst.ScriptRuntime.Tests.Support;

/// <summary>A shell-side base class that script classes derive from.</summary>
public abstract class ScriptBase
{
    public int Ticks;

    public virtual string Describe() => "base";

    public abstract int Step(int by);

    public string BaseOnly() => "from base";
}

/// <summary>A shell-side interface that script classes implement.</summary>
public interface IScoring
{
    int Score { get; }
}
