/*
 * Supplies the fixed title and text of the about page and leaves the rest to InfoScene.Build,
 * which sets up the sky, camera, card and the button that loads the menu scene.
 */
using ApexDrive.Platform.Core;

namespace ApexDrive.Game.About;

/// <summary>Scene 1: about the game, with the way back to the menu.</summary>
public static class AboutScene
{
    public const string Name = "About";

    public static void Build(Engine engine) => InfoScene.Build(engine, "AboutCanvas", "About ApexDrive",
        "ApexDrive is a car-driving game: pick a car in the garage, buy new ones with the money you win, and play a " +
        "career of short missions in the forest, the desert and the snow, drive freely on an open map, or race " +
        "another player online.\n\nDrive with the arrow keys or WASD, space for the handbrake, or with the on-screen " +
        "controls and a gamepad.");
}
