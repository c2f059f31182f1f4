/*
 * Tests the development server's online services at three depths: the command line run in process,
 * single services called directly or over local HTTP, and the whole program started as a child
 * process. Each test makes the service or process it needs and shares no state with the others.
 * Servers listen on port 0, so the system picks a free port and the test takes the real address
 * from the host or from the program's printed line.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Karst.DevServer.Tests;

public sealed class OnlineServicesTests
{
    /// <summary>Stands for a session key file of the test's own in a command line.</summary>
    private const string KeyFile = "KEY-FILE";

    /// <summary>
    /// Each row pairs one wrong command line with a part of the expected message. The --bots and
    /// --tick-ms rows leave out the session key file as well, yet the complaint about the option's
    /// value must still appear.
    /// </summary>
    [Theory]
    [InlineData(new[] { "log" }, "log needs --key KEY")]
    [InlineData(new[] { "identity" }, "identity needs --appcode CODE")]
    [InlineData(new[] { "store", "--client-id", "id" }, "store needs --client-token TOKEN")]
    [InlineData(new[] { "identity", "--appcode", "c", "--urls", "http://127.0.0.1:8443" }, "is not an https:// address")]
    [InlineData(new[] { "store", "--client-id", "i", "--client-token", "t", "--urls", "https://10.0.0.1:8444" }, "is not a loopback address")]
    [InlineData(new[] { "log", "--key", "k", "--urls", "https://127.0.0.1:8081" }, "is not an http:// address")]
    [InlineData(new[] { "log", "--key", "k", "--cert-out", "c.pem" }, "unknown option --cert-out")]
    [InlineData(new[] { "realtime", "--session-key-file", KeyFile, "--urls", "http://127.0.0.1:8445" }, "is not an https:// address")]
    [InlineData(new[] { "realtime", "--bots", "-1" }, "--bots N: how many simulated players there are, a whole number from 0 to 10000, not \"-1\"")]
    [InlineData(new[] { "realtime", "--tick-ms", "5" }, "--tick-ms MS")]
    [InlineData(new[] { "realtime" }, "realtime needs --session-key-file FILE")]
    public async Task A_wrong_online_command_line_says_what_is_wrong(string[] args, string message)
    {
        var errors = new StringWriter();
        // Only a path is made here, unique to the run. File.Delete does not throw for a missing
        // file, so the cleanup works whether or not the command created one.
        var keyFile = Path.Combine(Path.GetTempPath(), $"karst-session-{Guid.NewGuid():N}.key");

        int code;
        try
        {
            // Attribute arguments must be constants, so the placeholder is swapped for the real
            // path here.
            code = await DevServerCommand.RunAsync([.. args.Select(a => a == KeyFile ? keyFile : a)], new StringWriter(), errors);
        }
        finally
        {
            File.Delete(keyFile);
        }

        Assert.Equal(DevServerCommand.UsageError, code);
        Assert.Contains(message, errors.ToString());
    }

    /// <summary>
    /// The last character checks the 17 before it. The weighted sum for 44030119900101123 is 184,
    /// which leaves 8 modulo 11 and calls for the character 4, so the number ending in 4 passes and
    /// the one ending in 5 fails. A remainder of 2 calls for X, accepted in either case. The other
    /// rows have 16 characters, a letter that is no check character, and 19 characters.
    /// </summary>
    [Theory]
    [InlineData("11010519491231002X", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("440301199001011234", true)]
    [InlineData("440301199001011235", false)]
    [InlineData("4403011990010112", false)]
    [InlineData("44030119900101123A", false)]
    [InlineData("4403011990010112341", false)]
    public void A_card_number_is_17_digits_and_their_check_character(string cardNo, bool wellFormed)
    {
        Assert.Equal(wellFormed, IdentityService.IsWellFormedCardNumber(cardNo));
    }

    /// <summary>
    /// The rows in order: no token, a repeated playerID, a body that is no array, a list item that
    /// is no string, and a good document. Rows two to four carry the right token, so they are
    /// refused for their own fault.
    /// </summary>
    [Theory]
    [InlineData("?date=5&playerID=p1", "[{\"model\":\"m\",\"list\":[\"x\"]}]", 400)]
    [InlineData("?date=5&playerID=p1&playerID=p2&token=TOKEN", "[{\"model\":\"m\",\"list\":[\"x\"]}]", 400)]
    [InlineData("?date=5&playerID=p1&token=TOKEN", "{\"model\":\"m\"}", 400)]
    [InlineData("?date=5&playerID=p1&token=TOKEN", "[{\"model\":\"m\",\"list\":[1]}]", 400)]
    [InlineData("?date=5&playerID=p1&token=TOKEN", "[{\"model\":\"m\",\"list\":[\"x\",\"y\"]}]", 200)]
    public async Task The_log_server_stores_only_signed_log_documents(string query, string body, int status)
    {
        var service = new LogServer("key");
        await using var host = await DevServerHost.StartAsync(service, "http://127.0.0.1:0");
        using var client = new HttpClient();
        // The signature is the lower-case hex MD5 of date, playerID and the server's key joined by
        // "&"; it matches the date=5 and playerID=p1 of the rows.
        var token = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes("5&p1&key")));

        using var reply = await client.PostAsync(host.Url + LogServer.UploadPath + query.Replace("TOKEN", token), new StringContent(body));

        Assert.Equal(status, (int)reply.StatusCode);
        var answer = await reply.Content.ReadAsStringAsync();
        Assert.StartsWith(status == 200 ? """{"resultCode":1}""" : """{"resultCode":0,"resultMessage":""", answer);
        // Records are counted per list item, not per document: the good body is one document with
        // the items x and y, which makes 2.
        Assert.Equal(status == 200 ? 2 : 0, service.Records.Count);
    }

    [Fact]
    public async Task An_https_service_prints_its_certificate_and_answers_clients_that_pin_it()
    {
        var pem = Path.Combine(Path.GetTempPath(), $"karst-identity-{Guid.NewGuid():N}.pem");
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts; without it,
        // dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Karst.DevServer.dll"), "identity", "--appcode", "code", "--urls", "https://127.0.0.1:0", "--cert-out", pem })
        {
            info.ArgumentList.Add(arg);
        }
        using var server = Process.Start(info)!;
        try
        {
            // The program's first three lines are read in the order it prints them. The time limit
            // makes a server that hangs fail the test instead of blocking it.
            var described = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var fingerprint = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var written = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Matches(@"^Identity service: checking names and card numbers at https://127\.0\.0\.1:\d+/idcheck/Post \(Ctrl\+C stops it\)$", described);
            Assert.Equal("Certificate written to " + pem, written);
            // The file is read only after the line saying it was written, so it is known to be
            // there.
            using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(pem));
            Assert.Equal("Certificate SHA-256: " + DevCertificate.Fingerprint(certificate), fingerprint);
            using var client = new HttpClient(DevCertificate.TrustingHandler(certificate));
            // The address is cut out of the first printed line, between " at " and the next space,
            // because the port is known only to the child process.
            using var request = new HttpRequestMessage(HttpMethod.Post, described!.Split(" at ")[1].Split(' ')[0])
            {
                Headers = { { "Authorization", "APPCODE code" } },
                Content = new FormUrlEncodedContent([new("cardNo", "11010519491231002X"), new("realName", "张三")]),
            };
            using var reply = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("""{"code":0,"message":"一致","match":true}""", await reply.Content.ReadAsStringAsync());
        }
        finally
        {
            server.Kill();
            // Kill does not wait for the process to end, so this does before the file is deleted.
            server.WaitForExit();
            File.Delete(pem);
        }
    }
}
