using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.Level;

/// <summary>
/// What the level reads of the process-wide game-state object, and how it starts the level outcomes. A game-state object
/// left from a disposed engine counts as absent. The mission kind is not read here: the scene builder hands the level
/// its mission object.
/// </summary>
public static class LevelState
{
    public static GlobalGameManager? GameState =>
        GlobalGameManager.Instance is { IsAlive: true } gm ? gm : null;

    public static GameType Mode => GameState?.GameType ?? GameType.Career;
    /// <summary>The environment of the level being played (as its builder gave it), else the one the menu chose.</summary>
    public static LevelType Environment =>
        Level_Manager.instance is { IsAlive: true } m ? m.Environment : GameState?.LevelType ?? LevelType.Forest;

    /// <summary>Starts the level-completed outcome as a timed sequence of <paramref name="owner"/>.</summary>
    public static void Complete(Component owner) => Start(owner, won: true);

    /// <summary>Starts the level-failed outcome as a timed sequence of <paramref name="owner"/>.</summary>
    public static void Failed(Component owner) => Start(owner, won: false);

    /// <summary>Starts the level-failed outcome and notes why, when it is the level's first outcome.</summary>
    public static void Failed(Component owner, FailReason reason)
    {
        Level_Manager.Current(owner.Engine)?.NoteFailReason(reason);
        Start(owner, won: false);
    }

    static void Start(Component owner, bool won)
    {
        // Only a level's first outcome plays: a check that keeps finding its goal met (or a rival that crosses the line
        // after the player has won) must neither show a second results card over the first nor start one every frame.
        bool first = Level_Manager.Current(owner.Engine)?.RecordOutcome(won) ?? true;
        if (!first) return;
        owner.Engine.Stats.EndSteadyState();
        if (GameState is { } gm) owner.StartSequence(won ? gm.Complete() : gm.Failed());
        else owner.StartSequence(Fallback(owner.Engine, won));
    }

    /// <summary>
    /// Without a game-state object (a level started on its own) the outcome is only reported: the outcome line is
    /// printed and, when asked to, the game exits.
    /// </summary>
    static IEnumerable<Wait> Fallback(Engine engine, bool won)
    {
        yield return Wait.Seconds(2);
        var launch = engine.Services.Find<GameLaunch>();
        if (launch is not { ExitOnOutcome: true }) yield break;
        launch.Output.WriteLine($"outcome: {(won ? "Level Completed" : "Level Failed")}");
        engine.Quit();
    }
}
