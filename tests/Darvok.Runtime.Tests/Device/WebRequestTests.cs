/*
 * Tests web requests over real loopback connections. A one-shot server starts listening in its
 * constructor, and a background task accepts one client, reads the whole request, waits if told to
 * and answers; its Request task then yields the text received. One test sends from a routine while
 * stepping the engine, the other awaits the request's own task without an engine.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Darvok.Runtime.Device;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Device;

public class WebRequestTests
{
    /// <summary>A one-shot HTTP server on loopback that records the request and answers as told.</summary>
    private sealed class OneShotServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests do not collide; Url reads the real one
        /// back from the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public OneShotServer(int status, string body, TimeSpan delay = default)
        {
            // Listening starts before the constructor returns, so Url is valid and a client can
            // connect even if the task has not reached its accept.
            _listener.Start();
            Request = Task.Run(async () =>
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[16384];
                var received = new StringBuilder();
                // A request may arrive in several pieces, so reading goes on until the blank line
                // after the headers and the full body are in. The body is only measured once that
                // blank line exists.
                while (!received.ToString().Contains("\r\n\r\n") || !HasWholeBody(received.ToString()))
                {
                    var n = await stream.ReadAsync(buffer);
                    // Zero bytes means the client closed its side; without the break the loop
                    // would spin for ever.
                    if (n == 0)
                    {
                        break;
                    }
                    received.Append(Encoding.UTF8.GetString(buffer, 0, n));
                }
                await Task.Delay(delay);
                var payload = Encoding.UTF8.GetBytes(body);
                // The length is the encoded byte count, not the number of characters, as HTTP
                // requires.
                var head = $"HTTP/1.1 {status} Status\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(payload);
                }
                catch (IOException)
                {
                    // The client gave up first (timeout test).
                }
                return received.ToString();
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/user/login";

        public Task<string> Request { get; }

        public void Dispose() => _listener.Stop();

        /// <summary>
        /// Counts what follows the four-character blank line: for {"a":1} that must reach 7. A
        /// request without a length header counts as having no body. Characters equal bytes here
        /// because the bodies sent are plain ASCII.
        /// </summary>
        private static bool HasWholeBody(string text)
        {
            var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var lengthLine = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            var length = lengthLine is null ? 0 : int.Parse(lengthLine.Split(':')[1].Trim());
            return text.Length - split - 4 >= length;
        }
    }

    private sealed class Caller : Behaviour
    {
        public WebRequestOperation? Result;
        public long DoneFrame = -1;

        public IEnumerator Send(string url)
        {
            var operation = Engine.Device.Web.Post(url, "{\"a\":1}", headers: new Dictionary<string, string> { ["x-api-key"] = "token-1" });
            // The routine is held here until the operation is done, so a non-null Result tells the
            // test that the answer is in.
            yield return operation;
            Result = operation;
            DoneFrame = Engine.Time.FrameCount;
        }
    }

    [Fact]
    public async Task A_post_sends_its_headers_and_raw_body_and_a_routine_reads_status_and_text()
    {
        using var server = new OneShotServer(200, "{\"ok\":true}");
        using var engine = TestEngine.Create();
        var caller = engine.CreateObject("Caller").AddComponent<Caller>();
        caller.StartRoutine(caller.Send(server.Url));
        // Stepping resumes the routine and the delay gives the network real time. The limit of 500
        // rounds, at least 2.5 seconds, turns a lost answer into a failed assertion instead of a
        // hang.
        for (var i = 0; i < 500 && caller.Result is null; i++)
        {
            engine.Step(0.01f);
            await Task.Delay(5);
        }
        var request = await server.Request;
        Assert.StartsWith("POST /api/user/login HTTP/1.1", request);
        Assert.Contains("x-api-key: token-1", request);
        // The request must end in exactly the given JSON, so the body is sent raw, without form
        // encoding or quoting.
        Assert.EndsWith("{\"a\":1}", request);
        Assert.NotNull(caller.Result);
        Assert.True(caller.Result!.IsSuccess);
        Assert.Equal(200, caller.Result.StatusCode);
        Assert.Equal("{\"ok\":true}", caller.Result.Text);
    }

    [Fact]
    public async Task Error_statuses_timeouts_and_addresses_that_are_not_web_ones_report_an_error()
    {
        using var web = new WebRequests();
        using (var failing = new OneShotServer(500, "broken"))
        {
            // An error status does not make the await throw: the status and body are still
            // readable, and Error is set as well.
            var response = await web.Post(failing.Url, "{}").Task;
            Assert.Equal(500, response.StatusCode);
            Assert.Equal("broken", response.Text);
            Assert.NotNull(response.Error);
        }
        // The server holds its answer for 3 seconds against a timeout of 200 ms. No status ever
        // arrives, so the code stays 0.
        using (var slow = new OneShotServer(200, "late", TimeSpan.FromSeconds(3)))
        {
            var response = await web.Post(slow.Url, "{}", timeout: TimeSpan.FromMilliseconds(200)).Task;
            Assert.Equal(0, response.StatusCode);
            Assert.Equal("Request timeout", response.Error);
        }
        // An address that is not a web one is turned down at once: the operation is already done
        // when Post returns, with no wait.
        var refused = web.Post("file:///etc/passwd", "{}");
        Assert.True(refused.IsDone);
        Assert.False(refused.IsSuccess);
    }
}
