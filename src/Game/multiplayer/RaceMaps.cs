using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Multiplayer;

/// <summary>The race map the environment choice asked the room service for, until that map's scene is built.</summary>
public sealed class RaceMapRequest
{
    public int Pending = -1;
    /// <summary>The command line's room choice has been made (it is made once, at the first entry).</summary>
    public bool CommandLineChoiceMade;
}

/// <summary>
/// Loading a race map through the room service. Scene 4 is the snow race map when it is loaded so, and the free-drive
/// map (with the multiplayer entry) otherwise: the request is what tells the two apart.
/// </summary>
public static class RaceMaps
{
    /// <summary>Loads race map <paramref name="buildIndex"/> through the room service (directly when the game has none).</summary>
    public static void Load(Engine engine, int buildIndex)
    {
        Request(engine).Pending = buildIndex;
        if (engine.Services.Find<IRoomService>() is { } rooms) rooms.LoadRoomScene(buildIndex);
        else engine.LoadScene(buildIndex);
    }

    /// <summary>True, once, when the scene with <paramref name="buildIndex"/> is being built because a race map was asked for.</summary>
    public static bool TakeRequest(Engine engine, int buildIndex)
    {
        var r = Request(engine);
        bool asked = r.Pending == buildIndex;
        r.Pending = -1;
        return asked;
    }

    public static RaceMapRequest Request(Engine engine)
    {
        if (engine.Services.Find<RaceMapRequest>() is { } r) return r;
        r = new RaceMapRequest();
        engine.Services.Add(r);
        return r;
    }
}
