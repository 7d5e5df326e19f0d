/*
 * Lays out the room picker that appears over the free-drive map in a multiplayer game. One
 * Multiplayer component is created first, captured by the card handlers, given its loading and
 * no-internet screens, and only then attached to the canvas and returned. A card press hands a
 * build index to SelectLevel, whereas the back button bypasses the component and loads the menu
 * scene directly.
 */
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Game.GameState;
using ApexDrive.Game.Menu;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using static ApexDrive.Game.Menu.MenuStyle;

namespace ApexDrive.Game.Content.Multiplayer;

/// <summary>
/// The multiplayer entry's screen: one card per environment, each loading that environment's race map (build index
/// 2 forest, 3 desert, 4 snow), a way back to the menu, the loading screen and the no-internet notice.
/// </summary>
public static class EnvironmentChoice
{
    /// <summary>Canvas order: above the HUD panel set of the map beneath.</summary>
    public const int CanvasOrder = 110;

    /// <summary>
    /// The track name comes from its definition, but the lap count is fixed text and does not
    /// follow any change to the race length.
    /// </summary>
    static string Lap(LevelType environment) => TrackLayouts.DefinitionOf(environment).Name + ", one lap";

    public static Game.Multiplayer.Multiplayer Build(SceneObject group)
    {
        var engine = group.Engine;
        var canvas = UiFactory.Canvas(engine, "MultiplayerCanvas", CanvasOrder);
        // Under the group, the whole screen follows its active state, which FreeDriveScene starts
        // as off.
        canvas.Transform.SetParent(group.Transform);
        var choice = new Game.Multiplayer.Multiplayer();

        var panel = Screen(canvas, "EnvironmentChoice", new Color(0.03f, 0.04f, 0.07f, 0.55f), shown: true);
        TopBar(panel, "RoomTopBar", "CHOOSE A ROOM");
        Button(panel, "RoomBackButton", "< Menu", V(0, 0), V(150, 56), V(95, BannerSpace + 42), () => engine.LoadScene(SceneIndex.Menu), new Color(0.3f, 0.34f, 0.42f), 24);
        UiFactory.Label(panel, "RoomHint", "You race whoever else picks the same room", V(0.5f, 1), V(900, 40), V(0, -70), 24, Muted, FontStyle.Italic);
        // Narrow enough for a 4:3 window.
        var size = V(290, 400);
        // Centres 310 apart with cards 290 wide leave gaps of 20, so the row spans 910 units, from
        // -455 to 455.
        Card(panel, "ForestRoomButton", "FOREST", Lap(LevelType.Forest), LoadingPictures.ForestCard, V(-310, 20), size, () => choice.SelectLevel(SceneIndex.ForestMap));
        Card(panel, "DesertRoomButton", "DESERT", Lap(LevelType.Desert), LoadingPictures.DesertCard, V(0, 20), size, () => choice.SelectLevel(SceneIndex.DesertMap));
        Card(panel, "SnowRoomButton", "SNOW", Lap(LevelType.Snow), LoadingPictures.SnowCard, V(310, 20), size, () => choice.SelectLevel(SceneIndex.SnowMap));

        var loading = MenuScene.BuildLoadingScreen(canvas, "LoadingScreen", "Joining room");
        choice.LoadingScreen = loading;

        var notice = Screen(canvas, "ConnecttoInternet", new Color(0.02f, 0.02f, 0.04f, 0.8f));
        var box = UiFactory.Box(notice, "NoInternetBox", V(0.5f, 0.5f), V(640, 160), V(0, 0), new Color(0.5f, 0.1f, 0.08f, 0.95f), 18);
        UiFactory.Label(box, "NoInternetTitle", "No internet connection", V(0.5f, 0.5f), V(600, 50), V(0, -24), 34, Color.White, FontStyle.Bold);
        UiFactory.Label(box, "NoInternetText", "Connect to the internet to race online.", V(0.5f, 0.5f), V(600, 30), V(0, 26), 22, new Color(1f, 0.88f, 0.85f));
        choice.ConnecttoInternet = notice;

        // Attached last, so both screen fields are already set when the component's creation
        // callback can run.
        canvas.AddComponent(choice);
        return choice;
    }
}
