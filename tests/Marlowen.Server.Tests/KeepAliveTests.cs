/*
 * Speaks HTTP/1.0 over a raw TCP socket and sends a series of requests, one after another, on a
 * single connection to a test server. HttpClient could quietly open a new connection, which would
 * hide the very failure looked for here. Each request is written in full, then ReadAnswerAsync
 * takes exactly one answer off the stream before the next is sent. Bytes left unread would be
 * taken for the start of the following answer, so the reader depends on Content-Length being
 * right.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Marlowen.Server.Tests;

/// <summary>
/// HTTP/1.0 clients that ask for keep-alive keep their connection: every answer, success or error, small or
/// large, carries a Content-Length, so the server need not close the connection to end the body.
/// </summary>
public sealed class KeepAliveTests
{
    /// <summary>
    /// The order of the requests matters: the score is posted before the board is read, and the
    /// refusals come before the last success, so the connection must also survive errors.
    /// </summary>
    [Fact]
    public async Task Every_answer_to_an_http_1_0_keep_alive_request_has_a_content_length_and_the_connection_stays_open()
    {
        await using var server = await TestServer.StartAsync();
        await server.DefineBestAsync();
        var (_, token) = await server.LoginAsync("install-keep-alive");
        const string post = """{"statistics":[{"statisticName":"Best","value":42}]}""";
        (string Method, string Path, string? Token, string? Body, int Status)[] requests =
        [
            ("GET", "/healthz", null, null, 200),
            ("POST", "/v1/player/statistics", token, post, 200),
            ("GET", "/v1/leaderboards/Best?max=50", token, null, 200),
            ("GET", "/v1/leaderboards/Best?max=50", token, null, 200), // the same page again, now from the kept copy
            ("GET", "/v1/leaderboards/Best/around?max=5", token, null, 200),
            ("GET", "/v1/leaderboards/Best?max=50", null, null, 401),
            ("GET", "/v1/leaderboards/Best?max=500", token, null, 400),
            ("POST", "/v1/player/statistics", token, "{not json", 400),
            ("GET", "/no/such/route", null, null, 404),
            ("GET", "/openapi/v1.json", null, null, 200),
        ];
        using var socket = new TcpClient();
        await socket.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = socket.GetStream();
        foreach (var (method, path, bearer, body, status) in requests)
        {
            // HTTP/1.0 closes the connection after an answer unless the client asks otherwise, so
            // each request has to repeat the Connection header.
            var request = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{method} {path} HTTP/1.0\r\nHost: localhost\r\nConnection: keep-alive\r\n");
            if (bearer is not null)
            {
                request.Append(CultureInfo.InvariantCulture, $"Authorization: Bearer {bearer}\r\n");
            }
            if (body is not null)
            {
                // The length is counted in bytes, not characters, because the two differ for text
                // outside ASCII.
                request.Append(CultureInfo.InvariantCulture, $"Content-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n");
            }
            // The empty line ends the headers. Appending a null body adds nothing, so requests
            // without a body end here.
            request.Append("\r\n").Append(body);
            await stream.WriteAsync(Encoding.UTF8.GetBytes(request.ToString()));

            // If the server closed the connection after the previous answer, this read fails with
            // the IOException thrown below.
            var (code, headers, answer) = await ReadAnswerAsync(stream);
            Assert.True(status == code, $"{method} {path}: {code} {answer}");
            // Checked before the header is read by its key further down, so that a missing header
            // fails with the method and path in the message.
            Assert.True(headers.ContainsKey("content-length"), $"{method} {path} answered without a Content-Length");
            Assert.Equal("keep-alive", headers.GetValueOrDefault("connection")?.ToLowerInvariant());
            Assert.Equal(int.Parse(headers["content-length"], CultureInfo.InvariantCulture), answer.Length);
        }
    }

    /// <summary>Reads one answer: the status, the headers (lower-case names) and exactly Content-Length bytes of body.</summary>
    private static async Task<(int Status, Dictionary<string, string> Headers, byte[] Body)> ReadAnswerAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The head is read one byte at a time up to its closing empty line, so no byte of the body
        // is taken by mistake. The count test comes first because the indexes from the end need
        // four bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("the server closed the connection: " + Encoding.ASCII.GetString([.. head]));
            }
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // Splitting at the first colon only keeps values that contain colons whole, such as the
        // time in a Date header. A header name sent twice would make ToDictionary throw.
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim().ToLowerInvariant(), p => p[1].Trim());
        // Without the header the body is taken as empty, which leaves it to the caller to report
        // the missing length.
        var body = new byte[headers.TryGetValue("content-length", out var n) ? int.Parse(n, CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body);
        // The status is the second word of the first line: "HTTP/1.1 200 OK" gives 200.
        return (int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture), headers, body);
    }
}
