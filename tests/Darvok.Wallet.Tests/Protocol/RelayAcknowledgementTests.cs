/*
 * Runs a small WebSocket server in place of the bridge to see the raw frames a RelayConnection
 * sends. The server records the first frame, pushes one message to the peer, then records the
 * reply. The test expects a subscription followed by an acknowledgement.
 */
using System.Net.WebSockets;
using System.Text;
using Darvok.Wallet.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Darvok.Wallet.Tests.Protocol;

public class RelayAcknowledgementTests
{
    [Fact]
    public async Task A_peer_subscribes_first_and_acknowledges_what_it_receives()
    {
        var framesFromPeer = new List<SocketFrame>();
        // Without this option the test could resume inside TrySetResult, on the handler's own
        // call, before the handler reaches its last receive.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the real address is read from server.Urls
        // after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using WebApplication server = builder.Build();
        server.UseWebSockets();
        server.Run(async context =>
        {
            using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[8192];
            WebSocketReceiveResult first = await socket.ReceiveAsync(buffer, CancellationToken.None);
            framesFromPeer.Add(SocketFrame.TryParse(buffer.AsSpan(0, first.Count))!);
            string push = new SocketFrame("inbox", SocketFrame.Publish, "{}", true).ToJson();
            await socket.SendAsync(Encoding.UTF8.GetBytes(push), WebSocketMessageType.Text, true, CancellationToken.None);
            WebSocketReceiveResult second = await socket.ReceiveAsync(buffer, CancellationToken.None);
            framesFromPeer.Add(SocketFrame.TryParse(buffer.AsSpan(0, second.Count))!);
            done.TrySetResult();
            // Keeps the socket open. If the handler returned, the connection would end and the
            // relay could reconnect and add further frames.
            await socket.ReceiveAsync(buffer, context.RequestAborted);
        });
        await server.StartAsync();

        await using var relay = new RelayConnection(server.Urls.First(), TimeSpan.FromMilliseconds(100), NullLogger.Instance);
        // Subscribed before Start, so the topic has to be remembered and sent once the socket
        // opens.
        await relay.SubscribeAsync("inbox");
        relay.Start();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(SocketFrame.ForSubscribe("inbox"), framesFromPeer[0]);
        Assert.Equal(SocketFrame.ForAcknowledge("inbox"), framesFromPeer[1]);
        // Closes the peer before stopping the server, which ends the handler's pending receive.
        // The await using disposes the relay again, so DisposeAsync must tolerate a second call.
        await relay.DisposeAsync();
        await server.StopAsync();
    }
}
