using ApexDrive.Rooms.Client;
using ApexDrive.Rooms.Server;

namespace ApexDrive.Rooms.Tests;

/// <summary>A room server on a free loopback port and clients for it; everything stops when disposed.</summary>
public sealed class Loopback : IDisposable
{
    public const string App = "apexdrive-tests";
    public const string Version = "test-1";
    private readonly List<IDisposable> owned = new();

    public Loopback(RoomServerOptions? options = null)
    {
        Log = new List<string>();
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0, LoopbackOnly = true, ApplicationId = App, GameVersion = Version }, Logged);
        Assert.True(Server.Start());
    }

    public RoomServer Server { get; }
    public List<string> Log { get; }

    public string[] LogLines { get { lock (Log) return Log.ToArray(); } }

    private void Logged(string line) { lock (Log) Log.Add(line); }

    /// <summary>A client of this server, recording its callbacks.</summary>
    public (RoomClient Client, Recorder Seen) Client(string nick = "", string app = App, string version = Version)
    {
        var client = new RoomClient(new RoomClientSettings
        {
            Host = "127.0.0.1", Port = Server.Port, ApplicationId = app, GameVersion = version, EmbedServerWhenLocal = false,
        });
        client.DisplayName = nick;
        var seen = new Recorder();
        client.AddCallbacks(seen);
        owned.Add(client);
        return (client, seen);
    }

    /// <summary>A connected client that has joined (or created) the room.</summary>
    public (RoomClient Client, Recorder Seen) InRoom(string room, string nick = "", int maxPlayers = 2)
    {
        var (c, seen) = Client(nick);
        c.Connect();
        Until(() => c.IsConnected, c);
        c.Join(room);
        Until(() => seen.Has("JoinFailed") || c.InRoom, c);
        if (!c.InRoom)
        {
            c.Create(room, new RoomRules { MaxPlayers = maxPlayers });
            Until(() => c.InRoom, c);
        }
        return (c, seen);
    }

    /// <summary>Polls the clients until the condition holds; fails after a bounded number of polls (about ten seconds).</summary>
    public static void Until(Func<bool> condition, params IRoomClient[] clients)
    {
        for (int i = 0; i < 2000; i++)
        {
            foreach (var c in clients) c.Poll();
            if (condition()) return;
            Thread.Sleep(5);
        }
        Assert.Fail("the condition never held");
    }

    /// <summary>Polls the clients for a while so that anything in flight arrives.</summary>
    public static void Settle(params IRoomClient[] clients)
    {
        for (int i = 0; i < 40; i++)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        Server.Dispose();
    }
}
