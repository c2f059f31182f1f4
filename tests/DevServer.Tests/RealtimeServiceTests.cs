/*
 * Runs the realtime service on a local https port and drives it with socket.io clients in node
 * processes: a test sends a client commands as objects and waits for the JSON lines it reports
 * back. xUnit makes a new instance for each test case, so each has its own session key, service,
 * scoreboard and clients. The constructor builds the service, InitializeAsync starts the host, and
 * only then can Client connect. The last two tests use no node client: one sends plain HTTP
 * requests, the other calls the Scoreboard directly.
 */
using System.Text.Json;

namespace Karst.DevServer.Tests;

/// <summary>The realtime stand-in against the reference socket.io client (the npm package, run by node).</summary>
public sealed class RealtimeServiceTests : IAsyncLifetime
{
    private static readonly string ZhangId = StoreLoginService.ObjectIdOf("张三");
    private static readonly string LiId = StoreLoginService.ObjectIdOf("李四");

    /// <summary>
    /// Shared with the service, so tokens issued here pass its check. The key is random for each
    /// instance.
    /// </summary>
    private readonly SessionTokens sessions = new(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), TimeProvider.System);
    private readonly RealtimeService service;
    private readonly List<NodePeer> clients = [];

    /// <summary>
    /// Three simulated players are the base of the row counts in the tests. The short tick and ping
    /// times let broadcasts and several pings happen within a quick test.
    /// </summary>
    public RealtimeServiceTests() => service = new(sessions, bots: 3, tick: TimeSpan.FromMilliseconds(100), pingInterval: 200, pingTimeout: 200, seed: 1);
    private DevServerHost host = null!;

    public async Task InitializeAsync() => host = await DevServerHost.StartAsync(service, "https://127.0.0.1:0");

    /// <summary>
    /// The clients go first, so their node processes have ended before the host they are connected
    /// to shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
        await host.DisposeAsync();
    }

    /// <summary>
    /// The socket.io client takes the path of the address as the namespace, which is how a test
    /// picks another one. The host's certificate is handed over as the authority to trust, and the
    /// client is remembered so that DisposeAsync ends it.
    /// </summary>
    private NodePeer Client(object? auth, string space = RealtimeService.Namespace)
    {
        var client = NodePeer.Start("client.js", new { url = host.Url + space, ca = host.Certificate!.ExportCertificatePem(), auth });
        clients.Add(client);
        return client;
    }

    /// <summary>The auth of a player logged in at the store as <paramref name="account"/>: its session token.</summary>
    private object Player(string account) => new { token = sessions.Issue(SessionTokens.Session, account, TimeSpan.FromHours(1)) };

    [Fact]
    public void The_reference_client_joins_reports_scores_with_acknowledgements_answers_pings_and_sees_another_players_scores()
    {
        // The id and name come from the verified session, whatever else the auth claims.
        var zhang = Client(new { token = sessions.Issue(SessionTokens.Session, "张三", TimeSpan.FromHours(1)), playerId = "p-impostor", name = "冒名" });
        zhang.WaitFor(line => line.Is("connect"));
        // DeepEquals ignores the order of properties but not extra ones, so the welcome must hold
        // just this id and name and nothing of the impostor's claims.
        Assert.True(JsonElement.DeepEquals(JsonSerializer.SerializeToElement(new[] { new { id = ZhangId, name = "张三" } }), zhang.WaitFor(line => line.Is("event", "welcome")).GetProperty("args")));

        zhang.Send(new { cmd = "emit", @event = "score", args = new[] { new { round = 1, score = 5000 } }, ack = true });
        var ack = zhang.WaitFor(line => line.Is("ack", "score"));
        Assert.Equal(JsonValueKind.Null, ack.GetProperty("error").ValueKind);
        var reply = ack.GetProperty("args")[0];
        Assert.Equal((true, 1, 5000), (reply.GetProperty("accepted").GetBoolean(), reply.GetProperty("rank").GetInt32(), reply.GetProperty("best").GetInt64()));

        // Another player, on the board the stand-in broadcasts with the simulated players.
        var li = Client(Player("李四"));
        li.WaitFor(line => line.Is("connect"));
        // Boards are also broadcast on ticks, so the wait is for one that already shows the
        // reported score, not for whichever comes first.
        var board = li.WaitFor(line => line.Is("event", "board") && Rows(line, "thisRound").Any(r => r.Name == "张三" && r.Score == 5000));
        // Three simulated players and two joined ones; 李四 has a row before reporting a score.
        Assert.Equal(5, Rows(board, "thisRound").Count);
        Assert.Equal(3, Rows(board, "allTime").Count(r => r.Bot));
        Assert.Equal((ZhangId, 5000), Rows(board, "allTime").Select(r => (r.Id, r.Score)).First());

        // Three pings answered keep both connected (the stand-in closes a connection whose pong is 200 ms late).
        zhang.WaitFor(line => line.Is("ping") && zhang.All(l => l.Is("ping")).Count >= 3);
        // An accepted report after the pings shows that this second connection is still open too.
        li.Send(new { cmd = "emit", @event = "score", args = new[] { new { round = 2, score = 7 } }, ack = true });
        Assert.True(li.WaitFor(line => line.Is("ack", "score")).GetProperty("args")[0].GetProperty("accepted").GetBoolean());
        Assert.Empty(zhang.All(line => line.Is("disconnect")).Concat(li.All(line => line.Is("disconnect"))));
        // Accepted reports are kept in the order they came, as player id, round and score.
        Assert.Equal([(ZhangId, 1L, 5000L), (LiId, 2L, 7L)], service.Reports.Items);
    }

    /// <summary>
    /// Range errors name the field at fault, while a missing score and a value that is no object
    /// get the same general answer. Only the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("{\"round\":0,\"score\":1}", "the round must be a whole number from 1")]
    [InlineData("{\"round\":1,\"score\":-1}", "the score must be a whole number from 0")]
    [InlineData("{\"round\":1}", "a score report is one object")]
    [InlineData("\"lots\"", "a score report is one object")]
    public void A_score_report_that_does_not_fit_is_acknowledged_as_refused(string report, string error)
    {
        var client = Client(Player("Tester"));
        client.WaitFor(line => line.Is("connect"));

        // The parsed element is sent on as it stands, so the malformed report reaches the service
        // unaltered.
        client.Send(new { cmd = "emit", @event = "score", args = new[] { JsonDocument.Parse(report).RootElement }, ack = true });

        var reply = client.WaitFor(line => line.Is("ack", "score")).GetProperty("args")[0];
        Assert.False(reply.GetProperty("accepted").GetBoolean());
        Assert.StartsWith(error, reply.GetProperty("error").GetString());
        Assert.Empty(service.Reports.Items);
    }

    [Fact]
    public void A_board_broadcast_from_before_a_players_join_does_not_reach_it_after_its_own_board()
    {
        // A tick took the board, then the player joined before the tick's frames went out.
        var stale = service.Board.Snapshot(out var version);
        var li = Client(Player("李四"));
        li.WaitFor(line => line.Is("event", "board"));

        service.ToEveryone(RealtimeConnection.EventFrame("board", stale), version);
        // This request acts as a fence. Frames arrive in order, so once its answer is in, a stale
        // board sent before it would have been seen; without it the test could pass just because
        // the frame was still on its way.
        li.Send(new { cmd = "emit", @event = "board", ack = true });
        li.WaitFor(line => line.Is("ack", "board"));

        // The client's lines are in the order its frames came: every board up to the answer holds its row.
        var boards = li.All(line => line.Is("event", "board"));
        // Assert.All passes on an empty list, so this makes sure there are boards to check.
        Assert.NotEmpty(boards);
        Assert.All(boards, board => Assert.Contains(Rows(board, "thisRound"), r => r.Id == LiId));
        Assert.True(li.WaitForIndex(line => line.Is("event", "welcome")).Index < li.WaitForIndex(line => line.Is("event", "board")).Index, "the welcome comes before the first board");
    }

    [Fact]
    public void A_guest_watches_the_board_without_a_row_and_its_score_is_not_kept()
    {
        var guest = Client(new { guest = true });

        Assert.True(JsonElement.DeepEquals(JsonSerializer.SerializeToElement(new[] { new { guest = true } }), guest.WaitFor(line => line.Is("event", "welcome")).GetProperty("args")));
        // The three rows are the simulated players; the guest adds none.
        Assert.Equal(3, Rows(guest.WaitFor(line => line.Is("event", "board")), "thisRound").Count);
        guest.Send(new { cmd = "emit", @event = "score", args = new[] { new { round = 1, score = 10 } }, ack = true });
        var reply = guest.WaitFor(line => line.Is("ack", "score")).GetProperty("args")[0];
        Assert.False(reply.GetProperty("accepted").GetBoolean());
        Assert.StartsWith("a guest's score is not kept", reply.GetProperty("error").GetString());
        Assert.Empty(service.Reports.Items);
        Assert.All(service.Board.Snapshot().AllTime, row => Assert.True(row.Bot));
    }

    /// <summary>
    /// The second value is the auth as JSON, null for none, or one of the words refresh, foreign
    /// and session. Those words stand for tokens the test has to issue itself, since this data is
    /// static and the session key belongs to the instance. The row with both a token and the guest
    /// flag shows that a bad token is refused and not passed over in favour of guest access.
    /// </summary>
    public static TheoryData<string, string?, string, string> Refusals => new()
    {
        { "no auth", null, RealtimeService.Namespace, "the arena needs the auth" },
        { "a claimed id and name", """{"playerId":"p1","name":"x"}""", RealtimeService.Namespace, "the arena needs the auth" },
        { "a guest flag that is not true", """{"guest":"yes"}""", RealtimeService.Namespace, "the arena needs the auth" },
        { "a token that is no token", """{"token":"p1"}""", RealtimeService.Namespace, "the store session token is not valid" },
        { "a refresh token", "refresh", RealtimeService.Namespace, "the store session token is not valid" },
        { "another key's session", "foreign", RealtimeService.Namespace, "the store session token is not valid" },
        { "a bad token beside the guest flag", """{"token":"","guest":true}""", RealtimeService.Namespace, "the store session token is not valid" },
        { "another namespace", "session", "/", "Invalid namespace" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_connection_without_a_valid_store_session_or_to_another_namespace_is_refused(string what, string? auth, string space, string message)
    {
        // Any other value yields no token here, and the auth is then parsed as JSON or left out.
        var token = auth switch
        {
            "refresh" => sessions.Issue(SessionTokens.Refresh, "张三", TimeSpan.FromDays(1)),
            "foreign" => new SessionTokens(new byte[32], TimeProvider.System).Issue(SessionTokens.Session, "张三", TimeSpan.FromHours(1)),
            "session" => sessions.Issue(SessionTokens.Session, "张三", TimeSpan.FromHours(1)),
            _ => null,
        };
        var client = Client(token is not null ? new { token } : auth is null ? null : JsonDocument.Parse(auth).RootElement, space);

        var refused = client.WaitFor(line => line.Is("connect_error"));
        // The case's name is used only in the failure message, next to the line the client
        // received.
        Assert.True(refused.Text("message")!.StartsWith(message, StringComparison.Ordinal), $"{what}: {refused}");
        Assert.Empty(client.All(line => line.Is("connect")));
        // A refused connection must leave no trace on the board: only simulated players remain.
        Assert.DoesNotContain(service.Board.Snapshot().AllTime, row => !row.Bot);
    }

    [Fact]
    public async Task Requests_other_than_a_WebSocket_of_protocol_4_get_socket_ios_error_answers()
    {
        // Accepts the host's own certificate, matched by thumbprint, and no other.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate!.Thumbprint == host.Certificate!.Thumbprint };
        using var http = new HttpClient(handler);
        // The third query is correct in protocol and transport, but it comes as an ordinary GET
        // without a WebSocket upgrade, so it gets the general error.
        foreach (var (query, answer) in new[]
        {
            ("EIO=4&transport=polling", """{"code":0,"message":"Transport unknown"}"""),
            ("EIO=3&transport=websocket", """{"code":5,"message":"Unsupported protocol version"}"""),
            ("EIO=4&transport=websocket", """{"code":3,"message":"Bad request"}"""),
        })
        {
            using var reply = await http.GetAsync($"{host.Url}/socket.io/?{query}");
            Assert.Equal((400, answer), ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync()));
        }
    }

    [Fact]
    public void The_scoreboard_keeps_rounds_and_best_scores_and_moves_its_simulated_players()
    {
        var board = new Scoreboard(bots: 2, seed: 3);
        board.Join("p1", "王五");
        // The second report, 10 in round 2, is accepted while the best stays 40. Going back to
        // round 1 is then refused, as are a player who never joined and the id of a simulated
        // player.
        Assert.Equal(new ScoreReply(true, 1, 40), board.Report("p1", 1, 40));
        Assert.Equal(new ScoreReply(true, 1, 40), board.Report("p1", 2, 10));
        Assert.False(board.Report("p1", 1, 99).Accepted);
        Assert.False(board.Report("p2", 1, 1).Accepted);
        Assert.False(board.Report("bot-1", 1, 1).Accepted);

        var before = board.Snapshot();
        for (var i = 0; i < 50; i++)
        {
            board.MoveBots();
        }
        var after = board.Snapshot();

        // This round shows the latest score, 10, while the all-time list keeps the best, 40; the
        // refused 99 appears in neither.
        Assert.Equal(("p1", 10L), after.ThisRound.Where(r => r.Id == "p1").Select(r => (r.Id, r.Score)).Single());
        Assert.Equal(40, after.AllTime.Single(r => r.Id == "p1").Score);
        Assert.All(after.AllTime.Where(r => r.Bot), bot => Assert.True(bot.Score > before.AllTime.Single(r => r.Id == bot.Id).Score));
        // OrderByDescending is stable, so rows with equal scores keep their places and the check
        // asks only for falling scores, not for an order among ties.
        Assert.Equal(after.ThisRound.OrderByDescending(r => r.Score).Select(r => r.Id), after.ThisRound.Select(r => r.Id));
    }

    /// <summary>
    /// The board is the event's first argument, with its lists under thisRound and allTime. A
    /// missing property throws, so a malformed row fails the test.
    /// </summary>
    private static List<BoardEntry> Rows(JsonElement line, string board) =>
        [.. line.GetProperty("args")[0].GetProperty(board).EnumerateArray().Select(r => new BoardEntry(r.GetProperty("id").GetString()!, r.GetProperty("name").GetString()!, r.GetProperty("score").GetInt64(), r.GetProperty("bot").GetBoolean()))];
}
