/*
 * Decides which peers get a session and keeps the per-address counts that decision uses.
 * StartHandshakes runs in the constructor, because OnConnectionRequest needs the token maker and
 * the flood watch. A request is checked for shape and protocol, then for its token, then against
 * the server's limits; an accepted one becomes a Session that hangs on its peer and is listed in
 * sessions. RemoveSession undoes that bookkeeping after a disconnect or a drop. Requests and
 * removals come from network polling and the server's own loop, so the dictionary has no lock.
 */
using System.Diagnostics;
using System.Net;
using ApexDrive.Rooms.Protocol;
using LiteNetLib;

namespace ApexDrive.Rooms.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// An address has an entry only while it holds at least one session, so the dictionary cannot
    /// outgrow the session list.
    /// </summary>
    private readonly Dictionary<IPAddress, int> connectionsByAddress = new();
    private HandshakeTokens tokens = null!;
    private FloodWatch flood = null!;

    private void StartHandshakes()
    {
        tokens = new HandshakeTokens(options.HandshakeTokenSeconds);
        flood = new FloodWatch(options.FloodLogThreshold);
    }

    /// <summary>
    /// A connection request. The first request from an address and port is answered with a challenge and nothing is
    /// kept; only the same request coming back with the challenge's token is judged (game, version, room on the
    /// server, connections of its address) and may become a connection. So a flood of requests from addresses that
    /// never read their answers, or that never answer them, takes no slot from a real player.
    /// </summary>
    private void OnConnectionRequest(ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytesSpan();
        var from = request.RemoteEndPoint;
        if (!ConnectRequest.TryRead(data, out var req))
        {
            Refuse(request, RefusalReason.WrongProtocol, "this is not a room client of this game");
            return;
        }
        if (req.ProtocolVersion != Wire.ProtocolVersion)
        {
            Refuse(request, RefusalReason.WrongProtocol,
                $"the room server speaks room protocol {Wire.ProtocolVersion}, this game speaks {req.ProtocolVersion}: update the game or the server");
            return;
        }
        // The token is checked against the endpoint the request came from. A missing token is the
        // normal first request; only one that was sent and failed counts as bad, and both get a
        // fresh challenge.
        if (req.Token.IsEmpty || !tokens.Check(req.Token, from))
        {
            if (!req.Token.IsEmpty) flood.BadToken();
            var token = tokens.Make(from);
            flood.Challenged(token.Issued);
            var w = new WireWriter(64);
            new ConnectChallenge(token).Write(w);
            // The challenge travels as the data of a rejection, so no peer or session exists yet
            // and connectionsRefused does not rise.
            request.Reject(w.Written.ToArray());
            return;
        }
        flood.Answered(req.Token.Issued);

        string? reason = null;
        var code = RefusalReason.None;
        connectionsByAddress.TryGetValue(from.Address, out int fromAddress);
        // The first failing test gives the answer: a client of another game hears that even when
        // the server is also full.
        if (req.ApplicationId != options.ApplicationId)
        {
            code = RefusalReason.WrongApplication;
            reason = $"the room server at this address serves another game (application id \"{options.ApplicationId}\", not \"{req.ApplicationId}\")";
        }
        else if (req.GameVersion != options.GameVersion)
        {
            code = RefusalReason.WrongGameVersion;
            reason = $"the room server runs game version \"{options.GameVersion}\", this game is version \"{req.GameVersion}\": both players need the same version";
        }
        else if (sessions.Count >= options.MaxConnections)
        {
            code = RefusalReason.ServerFull;
            // With a limit of 4, an address holding 3 connections gets its fourth and the next
            // request is refused. Loopback is exempt unless LimitLoopback is set.
            reason = "the room server is full; try again later";
        }
        else if (fromAddress >= options.MaxConnectionsPerAddress && (options.LimitLoopback || !IPAddress.IsLoopback(from.Address)))
        {
            flood.OverLimit();
            code = RefusalReason.ServerFull;
            reason = $"the room server takes {options.MaxConnectionsPerAddress} connections from one address, and this address holds them all; try again later";
        }
        if (reason != null)
        {
            Refuse(request, code, reason);
            return;
        }
        var peer = request.Accept();
        // Nothing has been recorded by this point, so a failed accept leaves no count to undo.
        if (peer == null) return;
        var session = new Session(peer, TextRules.CleanDisplayName(req.DisplayName), Stopwatch.GetTimestamp());
        // OnReceive and OnPeerDisconnected find the session through this tag; without it they
        // ignore the peer.
        peer.Tag = session;
        sessions.Add(session);
        connectionsByAddress[from.Address] = fromAddress + 1;
        Volatile.Write(ref connectionCount, sessions.Count);
    }

    private void Refuse(ConnectionRequest request, RefusalReason code, string reason)
    {
        Interlocked.Increment(ref connectionsRefused);
        request.Reject(RefusalBytes(code, reason));
    }

    /// <summary>Forgets a connection that closed or was dropped.</summary>
    private void RemoveSession(Session s)
    {
        // A second call for the same session ends here, so its address is not counted down twice.
        if (!sessions.Remove(s)) return;
        var address = s.Peer.Address;
        if (connectionsByAddress.TryGetValue(address, out int n))
        {
            if (n <= 1) connectionsByAddress.Remove(address);
            else connectionsByAddress[address] = n - 1;
        }
        Volatile.Write(ref connectionCount, sessions.Count);
    }
}
