/*
 * Builds a complete text page in one call, from sky and camera to canvas, card and home button, so
 * callers such as AboutScene and PlaceholderScene differ only in canvas name, title and body.
 */
using System.Numerics;
using ApexDrive.Game.Content;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.About;

/// <summary>A plain full-screen page with a title, some text and a button that goes home to the menu.</summary>
static class InfoScene
{
    public static void Build(Engine engine, string canvasName, string title, string body)
    {
        engine.Render.SkyTop = new Color(0.05f, 0.07f, 0.12f);
        engine.Render.SkyHorizon = new Color(0.18f, 0.2f, 0.28f);
        var camera = engine.CreateObject("InfoCamera", new Vector3(0, 2, -6));
        camera.AddComponent(new Camera());
        var canvas = UiFactory.Canvas(engine, canvasName);
        // At alpha 0.96 the panel lets about 4% of the sky colours set above show through.
        var page = UiFactory.Panel(canvas, "InfoPage", new Color(0.04f, 0.06f, 0.1f, 0.96f));
        var card = UiFactory.Box(page, "InfoCard", new Vector2(0.5f, 0.5f), new Vector2(860, 500), new Vector2(0, -10), new Color(0.08f, 0.1f, 0.16f), 20);
        // The null-forgiving operator relies on Box putting a UiImage on the card; without one
        // this line throws.
        card.GetComponent<UiImage>()!.Outline = new Color(1f, 0.55f, 0.1f);
        UiFactory.Label(card, "InfoTitle", title, new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 60), 46, Color.White, FontStyle.BoldItalic);
        UiFactory.Label(card, "InfoText", body, new Vector2(0.5f, 0.5f), new Vector2(780, 260), new Vector2(0, 10), 24, new Color(0.82f, 0.86f, 0.92f));
        // Anchored at the edge opposite the title's, hence the negative offset: both move 60 units
        // into the card.
        var home = UiFactory.Button(card, "HomeButton", "Back to menu", new Vector2(0.5f, 1), new Vector2(300, 72), new Vector2(0, -60), new Color(1f, 0.55f, 0.1f), 30);
        home.OnClick.Add(() => engine.LoadScene(SceneIndex.Menu));
    }
}
