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

    public static Game.Multiplayer.Multiplayer Build(SceneObject group)
    {
        var engine = group.Engine;
        var canvas = UiFactory.Canvas(engine, "MultiplayerCanvas", CanvasOrder);
        canvas.Transform.SetParent(group.Transform);
        var choice = new Game.Multiplayer.Multiplayer();

        var panel = Screen(canvas, "EnvironmentChoice", new Color(0.03f, 0.04f, 0.07f, 0.55f), shown: true);
        TopBar(panel, "RoomTopBar", "CHOOSE A ROOM");
        Button(panel, "RoomBackButton", "< Menu", V(0, 0), V(150, 56), V(95, BannerSpace + 42), () => engine.LoadScene(SceneIndex.Menu), new Color(0.3f, 0.34f, 0.42f), 24);
        UiFactory.Label(panel, "RoomHint", "You race whoever else picks the same room", V(0.5f, 1), V(900, 40), V(0, -70), 24, Muted, FontStyle.Italic);
        var size = V(360, 420);
        Card(panel, "ForestRoomButton", "FOREST", "Pinewood Ring, one lap", LoadingPictures.ForestCard, V(-390, 30), size, () => choice.SelectLevel(SceneIndex.ForestMap));
        Card(panel, "DesertRoomButton", "DESERT", "One lap in the dunes", LoadingPictures.DesertCard, V(0, 30), size, () => choice.SelectLevel(SceneIndex.DesertMap));
        Card(panel, "SnowRoomButton", "SNOW", "Glacier Pass, one lap", LoadingPictures.SnowCard, V(390, 30), size, () => choice.SelectLevel(SceneIndex.SnowMap));

        var loading = Screen(canvas, "LoadingScreen", new Color(0.04f, 0.05f, 0.09f, 1f));
        loading.GetComponent<UiImage>()!.Picture = LoadingPictures.Car;
        var strip = UiFactory.Box(loading, "LoadingStrip", V(0.5f, 1), V(1280, 110), V(0, -90), Dark);
        UiFactory.Label(strip, "LoadingText", "Finding your room...", V(0.5f, 0.5f), V(900, 60), V(0, 0), 40, Color.White, FontStyle.BoldItalic);
        choice.LoadingScreen = loading;

        var notice = Screen(canvas, "ConnecttoInternet", new Color(0.02f, 0.02f, 0.04f, 0.8f));
        var box = UiFactory.Box(notice, "NoInternetBox", V(0.5f, 0.5f), V(640, 160), V(0, 0), new Color(0.5f, 0.1f, 0.08f, 0.95f), 18);
        UiFactory.Label(box, "NoInternetTitle", "No internet connection", V(0.5f, 0.5f), V(600, 50), V(0, -24), 34, Color.White, FontStyle.Bold);
        UiFactory.Label(box, "NoInternetText", "Connect to the internet to race online.", V(0.5f, 0.5f), V(600, 30), V(0, 26), 22, new Color(1f, 0.88f, 0.85f));
        choice.ConnecttoInternet = notice;

        canvas.AddComponent(choice);
        return choice;
    }
}
