using ApexDrive.Game.GameState;

namespace ApexDrive.Game.Content;

/// <summary>
/// The build indices of the game's scenes: 0 the menu, 1 the about scene, 2–4 the race maps of forest, desert and
/// snow (4 is also the free-drive map and the multiplayer entry), then one career level per environment and mission
/// kind: forest 5–11, desert 12–18, snow 19–25, each in mission-kind order.
/// </summary>
public static class SceneIndex
{
    public const int Menu = 0;
    public const int About = 1;
    public const int ForestMap = 2;
    public const int DesertMap = 3;
    public const int SnowMap = 4;
    public const int FreeDrive = SnowMap;
    public const int FirstCareerLevel = 5;
    public const int MissionKinds = 7;
    public const int LastCareerLevel = FirstCareerLevel + 3 * MissionKinds - 1;

    /// <summary>Build index of the race map of an environment.</summary>
    public static int RaceMap(LevelType environment) => ForestMap + (int)environment;

    /// <summary>Build index of the career level of an environment and mission kind.</summary>
    public static int CareerLevel(LevelType environment, RaceType kind) => FirstCareerLevel + (int)environment * MissionKinds + (int)kind;

    /// <summary>The environment and mission kind of a career level's build index.</summary>
    public static (LevelType Environment, RaceType Kind) OfCareerLevel(int buildIndex)
    {
        int i = buildIndex - FirstCareerLevel;
        return ((LevelType)(i / MissionKinds), (RaceType)(i % MissionKinds));
    }

    public static bool IsCareerLevel(int buildIndex) => buildIndex >= FirstCareerLevel && buildIndex <= LastCareerLevel;
}
