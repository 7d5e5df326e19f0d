using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.About;

/// <summary>
/// Stands in for a race map that is not built yet: a page that says so and offers the way home. Every map index the
/// game can load has one, and a real scene registered at the same index replaces it.
/// </summary>
public static class PlaceholderScene
{
    /// <summary>Scene name of the placeholder for a build index.</summary>
    public static string NameOf(int buildIndex) => "Placeholder" + buildIndex;

    /// <summary>Registers a placeholder for every race map index.</summary>
    public static void RegisterAll(Engine engine)
    {
        for (int i = SceneIndex.ForestMap; i <= SceneIndex.SnowMap; i++)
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

    static string Describe(int buildIndex) => buildIndex switch
    {
        SceneIndex.ForestMap => "The forest race map",
        SceneIndex.DesertMap => "The desert race map",
        SceneIndex.SnowMap => "The snow map (free drive and multiplayer)",
        _ => $"Scene {buildIndex}",
    };
}
