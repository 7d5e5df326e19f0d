/*
 * Runs servers that ask a room directory where a player belongs. SendTo is the directory: it
 * either keeps the request on its own server or names another one and issues a ticket, which the
 * target server's own SendTo checks in Admit. Node pairs such a server with its directory and
 * hands out connected clients. One test follows two players through that move, and the others send
 * tickets by hand through RawPeer to see them refused.
 */
using System.Text;
using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Server;

namespace ApexDrive.Rooms.Tests;

/// <summary>
/// A room server behind a room directory, with a directory of our own making: joins by name go where it says, a
/// player sent to another server arrives there with its ticket, and the game's callbacks are those of one server.
/// </summary>
public class RoomDirectoryTests
{
    /// <summary>A directory that sends every request to one server, and lets in tickets that read "good".</summary>
    private sealed class SendTo : IRoomDirectory
    {
        public string Host = "127.0.0.1";
        /// <summary>
        /// Zero keeps players on the asking server; any other value sends them to that port with a
        /// ticket.
        /// </summary>
        public int Port;
        public readonly List<RoomReport> Reports = new();

        public bool Routes => true;

        public Task<RoomPlacement> PlaceAsync(PlacementRequest request) =>
            Task.Run(async () =>
            {
                // The pause makes the answer arrive well after the call has returned, so the
                // server has to cope with a placement that is still pending.
                await Task.Delay(20);
                return Port == 0
                    ? new RoomPlacement(PlacementKind.Here) { RoomId = "forest-1", SeatId = "seat-" + request.DisplayName, RoomName = request.Name, NewRoom = request.Rules }
                    : new RoomPlacement(PlacementKind.Elsewhere) { Host = Host, Port = Port, Ticket = Encoding.UTF8.GetBytes("good " + request.DisplayName) };
            });

        /// <summary>
        /// The ticket must match the connecting player's name: "good Ann" admits Ann and nobody
        /// else.
        /// </summary>
        public RoomPlacement Admit(ReadOnlySpan<byte> ticket, string displayName) =>
            Encoding.UTF8.GetString(ticket) == "good " + displayName
                ? new RoomPlacement(PlacementKind.Here) { RoomId = "forest-1", SeatId = "seat-" + displayName, RoomName = "Forest", NewRoom = new RoomRules { MaxPlayers = 2 } }
                : RoomPlacement.Refuse(RoomErrorCodes.TicketRefused);

        /// <summary>
        /// Tests read the list while the server may be adding to it, so both sides lock it.
        /// </summary>
        public void Report(RoomReport report) { lock (Reports) Reports.Add(report); }
    }

    private sealed class Node : IDisposable
    {
        public readonly SendTo Directory = new();
        public readonly RoomServer Server;

        public Node()
        {
            // Port 0 lets the system pick, and Server.Port then gives the real number. Several
            // nodes can therefore run side by side.
            Server = new RoomServer(new RoomServerOptions { Port = 0, LoopbackOnly = true, ApplicationId = Loopback.App, GameVersion = Loopback.Version }, null, null, Directory);
            Assert.True(Server.Start());
        }

        public (RoomClient, Recorder) Client(string nick)
        {
            // The host is this machine, so embedding is switched off to keep the client from
            // starting a server of its own.
            var c = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = Server.Port, ApplicationId = Loopback.App, GameVersion = Loopback.Version, EmbedServerWhenLocal = false }) { DisplayName = nick };
            var seen = new Recorder();
            c.AddCallbacks(seen);
            c.Connect();
            Loopback.Until(() => c.IsConnected, c);
            return (c, seen);
        }

        public void Dispose() => Server.Dispose();
    }

    [Fact]
    public void Players_sent_on_to_another_server_meet_there_and_see_one_connect_and_their_joined_callbacks()
    {
        using var front = new Node();
        using var holder = new Node();
        // Only the front directory is redirected. The holder's Port stays 0, so it keeps the
        // players it receives.
        front.Directory.Port = holder.Server.Port;
        var (a, seenA) = front.Client("Ann");
        var (b, seenB) = front.Client("Bob");
        using (a) using (b)
        {
            a.Create("Forest", new RoomRules { MaxPlayers = 2 });
            Loopback.Until(() => a.InRoom, a);
            b.Join("Forest");
            Loopback.Until(() => b.InRoom && a.PlayerCount == 2, a, b);

            // The player changed servers on the way, yet there is one "Connected" and no
            // "Disconnected": the move is invisible to the game.
            Assert.Equal(new[] { "Connected", "Created", "Joined", "PlayerEntered 2" }, seenA.Lines);
            Assert.Equal(new[] { "Connected", "Joined" }, seenB.Lines);
            Assert.True(a.IsHost);
            Assert.Equal("Ann", b.CurrentRoom!.Find(1)!.DisplayName);
            Loopback.Until(() => front.Server.Stats.Connections == 0 && holder.Server.Stats.Connections == 2, a, b);
            // Seat names come from the holder's Admit, so this shows that both tickets were
            // accepted there, in order of joining.
            lock (holder.Directory.Reports)
                Assert.Equal(new[] { "seat-Ann", "seat-Bob" }, holder.Directory.Reports.Last().Seats);

            a.LeaveRoom();
            b.LeaveRoom();
            Loopback.Until(() => !a.InRoom && !b.InRoom, a, b);
            // The last report must say the room is closed once both players are out, as that is
            // how the directory learns of it.
            Loopback.Until(() => { lock (holder.Directory.Reports) return holder.Directory.Reports.Last().Closed; }, a, b);
        }
    }

    /// <summary>
    /// Presents a ticket from a connection whose name is fixed as "raw" and returns the code of the
    /// first failure message. It polls for about ten seconds and fails the test if no answer comes.
    /// </summary>
    private static short RefusalOfTicket(int port, string ticket)
    {
        using var raw = new RawPeer(port);
        var w = new Protocol.WireWriter();
        new Protocol.JoinWithTicketMessage(Encoding.UTF8.GetBytes(ticket)).Write(w);
        raw.Send(w.Written, LiteNetLib.DeliveryMethod.ReliableOrdered);
        for (int i = 0; i < 2000; i++)
        {
            raw.Poll();
            lock (raw.Received)
                foreach (var m in raw.Received)
                    if (Protocol.OperationFailedMessage.TryRead(m, out var f))
                    {
                        // The refusal must arrive as a message on a live connection, not as a
                        // disconnect.
                        Assert.False(raw.Disconnected);
                        return f.Code;
                    }
            Thread.Sleep(5);
        }
        Assert.Fail("no answer to the ticket");
        return 0;
    }

    /// <summary>
    /// The peer is called "raw", so "good Eve" has the right form but the wrong name, while "made
    /// up" fails on form alone.
    /// </summary>
    [Theory]
    [InlineData("good Eve")]       // made out for another player
    [InlineData("made up")]
    public void A_ticket_the_directory_refuses_fails_the_join_and_leaves_the_player_connected(string ticket)
    {
        using var holder = new Node();
        Assert.Equal(RoomErrorCodes.TicketRefused, RefusalOfTicket(holder.Server.Port, ticket));
        Assert.Equal(0, holder.Server.Stats.Rooms);
    }

    [Fact]
    public void A_single_server_takes_no_tickets()
    {
        using var lo = new Loopback();
        // SendTo would admit this very ticket for this peer, so the refusal here comes from having
        // no directory.
        Assert.Equal(RoomErrorCodes.TicketRefused, RefusalOfTicket(lo.Server.Port, "good raw"));
        Assert.Equal(0, lo.Server.Stats.Rooms);
    }
}
