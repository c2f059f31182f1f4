namespace Karst.Tests.Support;

/// <summary>Bounded waits for what other threads do, instead of sleeping.</summary>
public static class Waiting
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Waits until <paramref name="condition"/> holds; false when <see cref="Limit"/> (or <paramref name="limit"/>) passed first.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? limit = null) => SpinWait.SpinUntil(condition, limit ?? Limit);
}
