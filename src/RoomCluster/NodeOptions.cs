using System.Net;

namespace ApexDrive.RoomCluster;

/// <summary>A node's command line: where its room server listens, how games reach it, its silo and the cluster's Redis.</summary>
public sealed record NodeOptions
{
    /// <summary>Environment variable holding the cluster's shared ticket key (hex or base64, 32 bytes or more).</summary>
    public const string KeyVariable = "APEXDRIVE_ROOM_TICKET_KEY";

    /// <summary>Environment variable that may hold the Redis connection string in place of --redis (a password then stays out of the process list).</summary>
    public const string RedisVariable = "APEXDRIVE_ROOM_REDIS";

    public int UdpPort { get; init; } = 27960;
    /// <summary>The address games are sent to for this node's rooms (what other machines reach it by).</summary>
    public string PublicHost { get; init; } = "127.0.0.1";
    /// <summary>The address the silo tells the other silos.</summary>
    public IPAddress SiloAddress { get; init; } = IPAddress.Loopback;
    public int SiloPort { get; init; } = 11111;
    public string Redis { get; init; } = "127.0.0.1:6379";
    public string ClusterId { get; init; } = "apexdrive-rooms";
    public string ApplicationId { get; init; } = "apexdrive";
    public string GameVersion { get; init; } = "1";
    public string? KeyFile { get; init; }
    /// <summary>Log every placement and room (off: warnings and the node's own lines only).</summary>
    public bool Verbose { get; init; }

    public const string Usage = """
        usage: ApexDrive.RoomCluster [options]
          --udp-port N         UDP port of this node's room server (default 27960)
          --public-host H      address games are sent to for this node's rooms (default 127.0.0.1)
          --silo-address IP    address this node's silo gives the others (default 127.0.0.1)
          --silo-port N        TCP port of the silo (default 11111)
          --redis HOST:PORT    the cluster's Redis, where the silos meet (default: the APEXDRIVE_ROOM_REDIS
                               variable, else 127.0.0.1:6379); "HOST:PORT,password=..." for a Redis with a password
          --cluster-id ID      nodes with the same id form one cluster (default apexdrive-rooms)
          --application-id ID  the game's application id (default apexdrive)
          --game-version V     the game's version (default 1)
          --key-file PATH      file holding the shared ticket key (else the APEXDRIVE_ROOM_TICKET_KEY variable)
          --verbose            log every room and placement
        """;

    public static NodeOptions? Parse(string[] args, TextWriter error)
    {
        var o = new NodeOptions();
        if (Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } redis) o = o with { Redis = redis };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            int? Port() => int.TryParse(Next(), out var p) && p is > 0 and < 65536 ? p : null;
            switch (a)
            {
                case "--udp-port": if (Port() is { } u) o = o with { UdpPort = u }; else return Bad(a); break;
                case "--silo-port": if (Port() is { } s) o = o with { SiloPort = s }; else return Bad(a); break;
                case "--public-host": if (Next() is { Length: > 0 } h) o = o with { PublicHost = h }; else return Bad(a); break;
                case "--silo-address": if (IPAddress.TryParse(Next(), out var ip)) o = o with { SiloAddress = ip }; else return Bad(a); break;
                case "--redis": if (Next() is { Length: > 0 } r) o = o with { Redis = r }; else return Bad(a); break;
                case "--cluster-id": if (Next() is { Length: > 0 } c) o = o with { ClusterId = c }; else return Bad(a); break;
                case "--application-id": if (Next() is { Length: > 0 } app) o = o with { ApplicationId = app }; else return Bad(a); break;
                case "--game-version": if (Next() is { Length: > 0 } v) o = o with { GameVersion = v }; else return Bad(a); break;
                case "--key-file": if (Next() is { Length: > 0 } k) o = o with { KeyFile = k }; else return Bad(a); break;
                case "--verbose": o = o with { Verbose = true }; break;
                default: return Bad(a);
            }
        }
        return o;

        NodeOptions? Bad(string option)
        {
            error.WriteLine($"room node: bad or unknown option {option}");
            error.WriteLine(Usage);
            return null;
        }
    }

    /// <summary>The shared key, from the key file or the environment; null (with the reason written) when there is none.</summary>
    public byte[]? ReadKey(TextWriter error)
    {
        string? text;
        if (KeyFile != null)
        {
            try { text = File.ReadAllText(KeyFile); }
            catch (IOException e) { error.WriteLine($"room node: cannot read the key file: {e.Message}"); return null; }
            catch (UnauthorizedAccessException e) { error.WriteLine($"room node: cannot read the key file: {e.Message}"); return null; }
        }
        else text = Environment.GetEnvironmentVariable(KeyVariable);
        var key = RoomTicket.ParseKey(text);
        if (key == null)
            error.WriteLine($"room node: no ticket key: set {KeyVariable} (or --key-file) to at least {RoomTicket.MinKeyBytes} random bytes in hex or base64, the same on every node (for example: openssl rand -hex 32)");
        return key;
    }
}
