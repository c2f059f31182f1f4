/*
 * Tests SessionTokens: one test follows tokens through expiry, alteration and EndAll, the other
 * follows the key file that lets two starts accept the same token. Time is moved by hand with
 * clock.Advance, so expiry needs no waiting. xUnit makes a new instance for each test, so neither
 * folder nor clock is shared.
 */
namespace Karst.DevServer.Tests;

public sealed class SessionTokensTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "karst-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualTime clock = new();

    public void Dispose()
    {
        // Only the key file test gets this folder made, through KeyFrom; after the other test
        // Directory.Delete would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_token_is_taken_for_its_kind_until_it_expires_or_its_sessions_are_ended_and_never_once_altered()
    {
        var tokens = new SessionTokens(new byte[32], clock);
        var session = tokens.Issue(SessionTokens.Session, "张三", TimeSpan.FromMinutes(5));
        Assert.Equal("张三", tokens.AccountOf(session, SessionTokens.Session));

        Assert.Null(tokens.AccountOf(session, SessionTokens.Refresh));
        Assert.Null(new SessionTokens(Enumerable.Repeat((byte)1, 32).ToArray(), clock).AccountOf(session, SessionTokens.Session));
        // The second-last character becomes 'B' if it was 'A' and 'A' otherwise, so the first
        // variant always differs from the real token. Malformed text, down to a lone dot, must
        // give null and not an exception.
        foreach (var altered in new[] { session[..^2] + (session[^2] == 'A' ? "B" : "A") + session[^1], "x" + session, session.Replace(".", string.Empty, StringComparison.Ordinal), string.Empty, "." })
        {
            Assert.Null(tokens.AccountOf(altered, SessionTokens.Session));
        }
        clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Null(tokens.AccountOf(session, SessionTokens.Session));

        // The clock stands still from here on, so the refusal below comes from EndAll and not from
        // expiry.
        var refresh = tokens.Issue(SessionTokens.Refresh, "张三", TimeSpan.FromDays(1));
        tokens.EndAll();
        Assert.Null(tokens.AccountOf(refresh, SessionTokens.Refresh));
        Assert.NotNull(tokens.AccountOf(tokens.Issue(SessionTokens.Refresh, "张三", TimeSpan.FromDays(1)), SessionTokens.Refresh));
    }

    [Fact]
    public void The_key_file_is_made_once_for_its_owner_only_and_shared_by_every_start_with_it()
    {
        var file = Path.Combine(folder, "store-session.key");
        var first = SessionTokens.KeyFrom(file);
        var again = SessionTokens.KeyFrom(file);

        Assert.Equal(first, again);
        Assert.Equal(32, first.Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        var token = new SessionTokens(first, clock).Issue(SessionTokens.Refresh, "alice", TimeSpan.FromDays(1));
        Assert.Equal("alice", new SessionTokens(again, clock).AccountOf(token, SessionTokens.Refresh));

        File.WriteAllText(file, "not a key");
        Assert.Contains("delete it", Assert.Throws<InvalidDataException>(() => SessionTokens.KeyFrom(file)).Message);
    }
}
