/*
 * Checks that reading Instance makes the object once, on first use, and keeps it, by counting the
 * constructor runs of a private subclass.
 */
namespace Karst.Tests.Services;

public sealed class SingletonTests
{
    [Fact]
    public void Instance_is_made_on_first_use_only_and_then_kept()
    {
        var before = Counted.Made;
        Assert.Equal(0, before);
        var first = Counted.Instance;
        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, Counted.Made);
    }

    private sealed class Counted : Singleton<Counted>
    {
        public static int Made;

        public Counted() => Made++;
    }
}
