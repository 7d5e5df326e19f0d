/*
 * Puts a desert player and a snow player on one room server and checks that they stay apart. The
 * desert player is a process of its own, judged by its log, while the snow game runs inside the
 * test so that its room, track title and level type can be read directly.
 */
using ApexDrive.EndToEnd.Tests.Harness;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Multiplayer;

namespace ApexDrive.EndToEnd.Tests.Multiplayer;

/// <summary>The desert and snow rooms: each its own room on its own track; players of different rooms never meet.</summary>
public class EnvironmentRoomTests
{
    [Fact]
    public void Desert_and_snow_players_each_make_their_own_room_on_their_own_track_and_never_meet()
    {
        using var rig = new RoomRig();
        using var desert = rig.Player("Desert", "--game-seconds", "40");
        // The desert player must already be in its room, or the snow game could be alone simply
        // for being first.
        desert.WaitFor("car spawned at \"E1P\"");
        using var game = new HeadlessGame();
        int players = -1;
        string? track = null;
        LevelType? environment = null;
        var r = game.Run(["--multiplayer", "Snow", .. rig.Settings, "--game-seconds", "30"], engine => engine.FrameEnded += () =>
        {
            // Nothing is read until the player's car exists, as the room and track are not settled
            // before that.
            if (Multi_Manager.instance is not { PlayerCreated: true } m) return;
            players = engine.Services.Get<IRoomService>().PlayersInRoom;
            // Keeps the first title found, hidden or not, so later changes to the label do not
            // matter.
            track ??= engine.FindObject("RoomTitle", includeHidden: true)?.GetComponent<Platform.Ui.UiText>()?.Text;
            environment = GlobalGameManager.Instance?.LevelType;
        });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("scene 4 as the snow race map", r.Error);
        Assert.Contains("joined room Snow as master", r.Error);
        Assert.Contains("car spawned at \"E1P\"", r.Error);
        // One player, although the desert player is on the same server; a shared room would give
        // 2.
        Assert.Equal(1, players);
        Assert.Equal(LevelType.Snow, environment);
        Assert.StartsWith("Snow room - Glacier Pass", track);
        Assert.Equal(0, desert.Exit(60).ExitCode);
        desert.WaitFor("joined room Desert as master", 1);
        desert.WaitFor("scene loaded: 3 DesertRaceMap", 1);
        Assert.DoesNotContain(desert.Log, l => l.Contains("opponent arrived", StringComparison.Ordinal));
    }
}
