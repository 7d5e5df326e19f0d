using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.About;

/// <summary>
/// Stands in for a scene that is not built yet: a page that says so and offers the way home. Every build index the
/// menu can launch has one, and a real scene registered at the same index replaces it.
/// </summary>
public static class PlaceholderScene
{
    /// <summary>Scene name of the placeholder for a build index.</summary>
    public static string NameOf(int buildIndex) => "Placeholder" + buildIndex;

    /// <summary>Registers a placeholder for every map and career level index.</summary>
    public static void RegisterAll(Engine engine)
    {
        for (int i = SceneIndex.ForestMap; i <= SceneIndex.LastCareerLevel; i++)
        {
            int index = i;
            engine.Scenes.AddPlaceholder(index, NameOf(index), e => Build(e, index));
        }
    }

    static void Build(Engine engine, int buildIndex)
    {
        engine.Log.Info($"scene {buildIndex} is not built yet; showing its placeholder");
        InfoScene.Build(engine, "PlaceholderCanvas", "Coming soon", Describe(buildIndex) + " is still being built.\n\nPick another mission in the menu.");
    }

    static string Describe(int buildIndex)
    {
        if (SceneIndex.IsCareerLevel(buildIndex))
        {
            var (environment, kind) = SceneIndex.OfCareerLevel(buildIndex);
            return $"The {environment.ToString().ToLowerInvariant()} {KindName(kind)} mission";
        }
        return buildIndex switch
        {
            SceneIndex.ForestMap => "The forest race map",
            SceneIndex.DesertMap => "The desert race map",
            SceneIndex.SnowMap => "The snow map (free drive and multiplayer)",
            _ => $"Scene {buildIndex}",
        };
    }

    static string KindName(GameState.RaceType kind) => kind switch
    {
        GameState.RaceType.Race => "race",
        GameState.RaceType.Bomb => "speed bomb",
        GameState.RaceType.Drift => "drift",
        GameState.RaceType.Police => "police escape",
        GameState.RaceType.TopSpeed => "top speed",
        GameState.RaceType.DestroyCars => "demolition",
        _ => "time trial",
    };
}
