/*
 * Builds a small test yard in code, so the HUD and the state panel can be tried without playing a
 * level. Build sets sky and fog, then adds the light, camera, ground, obstacles and a car that is
 * only meshes. The HUD panels come next, because the OutcomeTrigger sits on their object and the
 * four test buttons on their controls screen. Two buttons run the trigger's outcomes, which go
 * through GlobalGameManager, and two call Ad_Plugins directly.
 */
using System.Numerics;
using ApexDrive.Game.Ads;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Physics;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.GameState;

/// <summary>
/// A small driving-scene stand-in with the HUD panel set: a lit yard with pillars and crates (so shadows and quality
/// changes show), the pause button, the state panel, and two buttons that force a completed or failed outcome.
/// </summary>
public static class HudTestScene
{
    public const string Name = "HudTest";

    public static void Build(Engine engine)
    {
        engine.Render.SkyTop = new Color(0.22f, 0.42f, 0.82f);
        engine.Render.SkyHorizon = new Color(0.85f, 0.88f, 0.93f);
        // Fog shares the horizon colour, so distant ground fades into the sky instead of ending at
        // a visible edge.
        engine.Render.FogColor = engine.Render.SkyHorizon;
        engine.Render.FogStart = 60; engine.Render.FogEnd = 260;

        var sun = engine.CreateObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.55f, -0.9f, -0.4f), Axes.Up);
        sun.AddComponent<DirectionalLight>();

        var cam = engine.CreateObject("Camera", new Vector3(0, 9, -22));
        cam.Transform.LookAt(new Vector3(0, 1.5f, 4));
        cam.AddComponent(new Camera { FieldOfView = 55 });

        // Centred at -0.5 with a height of 1, the collider has its top at y = 0, the level that
        // the pillars and lowest crates stand on.
        var ground = engine.CreateObject("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent(new BoxCollider { Size = new Vector3(160, 1, 160) });
        ground.AddComponent(new MeshRenderer
        {
            Mesh = Meshes.Heightmap(160, 160, 16, (_, _) => 0.5f,
                (x, z) => ((int)MathF.Floor(x / 8) + (int)MathF.Floor(z / 8)) % 2 == 0 ? new Color(0.36f, 0.36f, 0.38f) : new Color(0.3f, 0.3f, 0.32f)),
        });

        var pillar = Meshes.Box(new Vector3(1.2f, 6, 1.2f), Color.White);
        for (int i = 0; i < 10; i++)
        {
            // Ten pillars at 36 degree steps form a ring of radius 14 around (0, 6); i = 0 lands
            // at x = 14, z = 6. A y of 3 is half the pillar height, which puts the base on the
            // ground.
            float a = i / 10f * MathF.Tau;
            var p = engine.CreateObject("Pillar" + i, new Vector3(MathF.Cos(a) * 14, 3, 6 + MathF.Sin(a) * 14));
            p.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 6, 1.2f) });
            p.AddComponent(new MeshRenderer { Mesh = pillar, Material = new Material(i % 2 == 0 ? new Color(0.95f, 0.45f, 0.12f) : new Color(0.92f, 0.92f, 0.95f)) });
        }
        var crate = Meshes.Box(new Vector3(2, 2, 2), Color.White);
        for (int i = 0; i < 6; i++)
        {
            // Odd crates are centred at y = 3, one crate height above the even ones at y = 1;
            // crate 3 sits at (1.2, 3, 6).
            var c = engine.CreateObject("Crate" + i, new Vector3(-6 + i * 2.4f, 1 + (i % 2) * 2, 6 + (i % 3)));
            c.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0, 0);
            c.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            c.AddComponent(new MeshRenderer { Mesh = crate, Material = new Material(new Color(0.55f + i * 0.06f, 0.38f, 0.2f)) });
        }
        var car = engine.CreateObject("Car", new Vector3(0, 0.7f, 0));
        car.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(2, 0.9f, 4.2f), Color.White), Material = new Material(new Color(0.85f, 0.1f, 0.12f)) });
        var cabin = car.CreateChild("Cabin", new Vector3(0, 0.75f, -0.3f));
        cabin.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(1.7f, 0.7f, 2f), Color.White), Material = new Material(new Color(0.15f, 0.18f, 0.25f)) });

        var panels = Canvas_Panels.Build(engine);
        var trigger = panels.Object.AddComponent<OutcomeTrigger>();
        var controls = panels.ControlsScreen!;
        // Centres 130 apart with widths of 120 leave gaps of 10, and offsets from -195 to 195 keep
        // the row centred.
        var win = UiFactory.Button(controls, "ForceComplete", "Win", new Vector2(0.5f, 1), new Vector2(120, 52), new Vector2(-195, -40), new Color(0.13f, 0.6f, 0.3f, 0.9f), 24);
        var lose = UiFactory.Button(controls, "ForceFail", "Lose", new Vector2(0.5f, 1), new Vector2(120, 52), new Vector2(-65, -40), new Color(0.75f, 0.2f, 0.2f, 0.9f), 24);
        var video = UiFactory.Button(controls, "WatchVideo", "Video", new Vector2(0.5f, 1), new Vector2(120, 52), new Vector2(65, -40), new Color(0.55f, 0.3f, 0.8f, 0.9f), 24);
        var appOpen = UiFactory.Button(controls, "AppOpenAd", "App ad", new Vector2(0.5f, 1), new Vector2(120, 52), new Vector2(195, -40), new Color(0.3f, 0.35f, 0.45f, 0.9f), 24);
        // Instance is read at each click, not during Build, so the button does nothing while no ad
        // plugin exists.
        video.OnClick.Add(static () => Ad_Plugins.Instance?.ShowRewardedAd(Money.Key));
        appOpen.OnClick.Add(static () => Ad_Plugins.Instance?.ShowAppOpenAd(static () => { }));
        win.OnClick.Add(trigger.ForceComplete);
        lose.OnClick.Add(trigger.ForceFail);
    }
}
