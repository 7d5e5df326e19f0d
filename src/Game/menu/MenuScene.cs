/*
 * Fills the menu scene with a 3D showroom and a canvas of panels, and ties them to one Main_Menu
 * instance. Build makes that instance first and hands it to the builder methods, which store the
 * objects they make in its fields and bind the buttons to its methods; it joins its scene object
 * only at the end. Choice buttons also carry a tag component (SelectMode, SelectEnviroment or
 * SelectRace), which Main_Menu reads from the pressed button to learn what was chosen. After
 * Build, control lies with Main_Menu and the small components attached here.
 */
using System.Numerics;
using ApexDrive.AdsSdk;
using ApexDrive.Game.Content;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Storage;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using static ApexDrive.Game.Menu.MenuStyle;

namespace ApexDrive.Game.Menu;

/// <summary>
/// Scene 0, the menu: a showroom with the garage's cars on a turntable under an orbiting camera, and the menu's
/// panels: loading screens, rating prompt, name entry, main panel, garage, mode, environment and level choice.
/// Buttons carry the object names play scripts press them by.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// The order matters: BuildLevelPanel puts entries 0 to 3 in the top row and the rest in the
    /// second, prints index + 1 on the button, and adds the buttons to the shared level list in
    /// this order. The row arithmetic there is written for seven entries, and the career card's "21
    /// missions" is these seven times three environments, so a new entry needs changes in both
    /// places.
    /// </summary>
    static readonly (RaceType Kind, string Caption, string Info)[] Missions =
    {
        (RaceType.Race, "Race", "Beat two rivals over two laps"),
        (RaceType.Bomb, "Speed Bomb", "Never drop below 60 km/h"),
        (RaceType.Drift, "Drift", "Build up a drift total"),
        (RaceType.Police, "Police Escape", "Outrun the police for 120 s"),
        (RaceType.TopSpeed, "Top Speed", "Reach 320 km/h"),
        (RaceType.DestroyCars, "Demolition", "Ram rivals at 160 km/h or more"),
        (RaceType.TimeRace, "Qualifying", "Beat the clock on one lap"),
    };

    public static void Build(Engine engine)
    {
        var menuObject = engine.CreateObject("MainMenu");
        // Made with a plain new and not yet attached, so that the builders can fill its fields and
        // bind its methods as button handlers while the scene is still being put together.
        var menu = new Main_Menu();
        BuildShowroom(engine, menu);
        var canvas = UiFactory.Canvas(engine, "MenuCanvas");
        var prefs = engine.Services.Find<PreferenceStore>();

        BuildMainPanel(canvas, menu, prefs);
        BuildGarage(canvas, menu);
        BuildModeSelection(canvas, menu);
        BuildEnvironmentChoice(canvas, menu);
        // The three calls below append to one list, seven buttons each: Forest takes 0 to 6,
        // Desert 7 to 13, Snow 14 to 20. Main_Menu.OnFirstRun uses stored unlock values as indexes
        // into this array, so swapping the calls would make values already saved open other
        // missions.
        var levels = new List<UiButton>();
        menu.ForestPanel = BuildLevelPanel(canvas, menu, LevelType.Forest, "FOREST", LoadingPictures.Forest, levels);
        menu.DesertPanel = BuildLevelPanel(canvas, menu, LevelType.Desert, "DESERT", LoadingPictures.Desert, levels);
        menu.SnowPanel = BuildLevelPanel(canvas, menu, LevelType.Snow, "SNOW", LoadingPictures.Snow, levels);
        menu.Levels = levels.ToArray();
        menu.LevelSelection = Layer(canvas, "LevelSelection");
        menu.multiPlayerPanel = Layer(canvas, "MultiPlayerPanel");
        BuildDemoPanel(canvas, menu);
        BuildRatePrompt(canvas, menu);
        // Main_Menu shows this first screen in LoadingStart, before the main panel. The second one
        // covers the wait in Loadlevels before a track scene is loaded, so the two differ only in
        // name and caption.
        menu.LoadingScreen = BuildLoadingScreen(canvas, "LoadingScreen", "Loading");
        menu.LoadingScreenFinal = BuildLoadingScreen(canvas, "LoadingScreenFinal", "Loading track");
        BuildNoInternetNotice(canvas, menu);
        // Attached last because Main_Menu.OnFirstRun reads Levels, Showname, RateUSPanel and
        // LoadingScreen. Fields still null at that point would be skipped without an error, and an
        // empty Levels array would unlock nothing.
        menuObject.AddComponent(menu);
    }

    // ---- 3D showroom ---------------------------------------------------------------------------------------

    static void BuildShowroom(Engine engine, Main_Menu menu)
    {
        // These settings belong to the engine's renderer, not to an object of this scene. The fog
        // reaches only the back of the room: the farthest column stands 16 behind the centre and
        // the camera starts 7.4 in front of it, so 23.4 away, just past FogStart at 18.
        var r = engine.Render;
        r.SkyTop = new Color(0.05f, 0.07f, 0.12f);
        r.SkyHorizon = new Color(0.22f, 0.25f, 0.33f);
        r.Ground = new Color(0.1f, 0.1f, 0.12f);
        r.FogColor = new Color(0.1f, 0.12f, 0.17f);
        r.FogStart = 18; r.FogEnd = 60; r.Fog = true;
        r.Ambient = new Color(0.5f, 0.52f, 0.58f);

        var sun = engine.CreateObject("ShowroomLight");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0.35f, -1f, 0.45f), Axes.Up);
        sun.AddComponent(new DirectionalLight { Intensity = 1.1f });

        var room = engine.CreateObject("Showroom");
        var floor = new MeshData();
        // The height function returns 0 everywhere, so the floor is flat, and the colour function
        // makes a checkerboard of 8-unit squares. MathF.Floor keeps the squares even across the
        // origin, where a bare int cast would merge -8 to 8 into one wide square. Testing for == 0
        // also copes with negative sums: x = -3, z = 3 gives -1 + 0 = -1, and -1 % 2 is -1, so the
        // darker colour.
        Meshes.Heightmap(80, 80, 10, (_, _) => 0, (x, z) => ((int)MathF.Floor(x / 8) + (int)MathF.Floor(z / 8)) % 2 == 0
            ? new Color(0.16f, 0.17f, 0.2f) : new Color(0.13f, 0.14f, 0.17f), floor);
        room.AddComponent(new MeshRenderer { Mesh = floor, IsStatic = true, CastsShadows = false });

        var deco = new MeshData();
        // The 0.14 is the same figure as the height of CarRoot below, which puts the cars on top
        // of this disc. Change both together, or the cars float or sink.
        Meshes.Frustum(3.6f, 3.45f, 0.14f, 40, new Color(0.32f, 0.34f, 0.4f), deco);
        Meshes.Frustum(3.75f, 3.75f, 0.05f, 40, MenuStyle.Accent, deco);
        // Twelve columns stand 30 degrees apart on a circle of radius 16; i = 3, for example,
        // lands at about (0, 0, 16). Each column is 7 high and lifted by 3.5, half of that, so its
        // foot rests on the floor. The orange band is 1.3 wide against the column's 1.2, so it
        // stands out from the column's faces instead of vanishing inside.
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 16f;
            Meshes.Box(new Vector3(1.2f, 7f, 1.2f), new Color(0.2f, 0.22f, 0.27f), p + new Vector3(0, 3.5f, 0), deco);
            Meshes.Box(new Vector3(1.3f, 0.25f, 1.3f), new Color(1f, 0.62f, 0.2f), p + new Vector3(0, 6.2f, 0), deco);
        }
        var decoObj = room.CreateChild("Turntable");
        decoObj.AddComponent(new MeshRenderer { Mesh = deco, IsStatic = true });
        // The glow has an object of its own because material and shadow settings apply to a whole
        // renderer: it is unlit, a quarter opaque and casts no shadow, unlike the solid mesh
        // above.
        var glow = room.CreateChild("TurntableGlow");
        glow.AddComponent(new MeshRenderer
        {
            Mesh = Meshes.Frustum(3.9f, 3.9f, 0.02f, 40, Color.White),
            Material = new Material(new Color(1f, 0.6f, 0.2f, 0.25f)) { Unlit = true, RenderQueue = 3000 },
            CastsShadows = false,
        });

        var carRoot = engine.CreateObject("CarRoot", new Vector3(0, 0.14f, 0));
        carRoot.Transform.Rotation = Transform.YawRotation(35);
        // The position in this array is the car number given to BuildModel, and Main_Menu keeps
        // such a number in C and saves it in the preferences. All models are built up front and
        // hidden; FinishLoading then picks the one to show through ShowCar.
        var cars = new SceneObject[GarageShowroom.CarCount];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = GarageShowroom.BuildModel(carRoot, i);
            cars[i].SetActive(false);
        }
        menu.All_Car = cars;

        var camera = engine.CreateObject("MenuCamera", new Vector3(0, 2.0f, -7.4f));
        camera.Transform.LookAt(new Vector3(0, 0.6f, 0));
        camera.AddComponent(new Camera { FieldOfView = 50, Near = 0.1f, Far = 200 });
        // The orbit component gets the turntable's car root as its target and the same field of
        // view, 50, as the camera above. Keep the two values equal when changing either.
        camera.AddComponent(new cameraroate { vehicleRoot = carRoot.Transform, FofView = 50 });
    }

    // ---- Main panel and name entry ---------------------------------------------------------------------------

    static void BuildMainPanel(SceneObject canvas, Main_Menu menu, PreferenceStore? prefs)
    {
        var main = Layer(canvas, "MainPanel");
        menu.MainPanel = main;
        var bar = UiFactory.Box(main, "MainTopBar", V(0.5f, 0), V(1280, 90), V(0, 45), Bar);
        // Wide overwrites the anchors and offsets that Box set up from the 1280-wide size, so the
        // bar spans whatever width the window has. It starts BannerSpace below the top edge, which
        // leaves that strip to the banner ad.
        Wide(bar, MenuStyle.BannerSpace, MenuStyle.BannerSpace + 90);
        UiFactory.Label(bar, "GameTitle", "APEXDRIVE", V(0, 0.5f), V(420, 70), V(230, 0), 52, Color.White, FontStyle.BoldItalic, TextAlign.Left);
        UiFactory.Label(bar, "DriverCaption", "DRIVER", V(1, 0.5f), V(140, 30), V(-560, -16), 18, Muted, FontStyle.Bold, TextAlign.Left);
        menu.Showname = UiFactory.Label(bar, "PlayerName", "", V(1, 0.5f), V(300, 40), V(-480, 14), 28, Color.White, FontStyle.Bold, TextAlign.Left);
        Button(bar, "NameButton", "Edit", V(1, 0.5f), V(90, 50), V(-260, 0), menu.EditName, new Color(0.3f, 0.34f, 0.42f), 22);
        Button(bar, "SettingsButton", "Settings", V(1, 0.5f), V(150, 56), V(-100, 0), menu.OpenSettings, new Color(0.3f, 0.34f, 0.42f), 24);

        // The vertical offset is the banner strip, plus the bar's 90, plus 44 to the centre of a
        // 56-high box: 44 - 28 leaves a gap of 16 under the bar.
        var wallet = UiFactory.Box(main, "MainMoney", V(1, 0), V(270, 56), V(-150, MenuStyle.BannerSpace + 90 + 44), new Color(0, 0, 0, 0.55f), 28);
        wallet.GetComponent<UiImage>()!.Outline = new Color(1f, 0.8f, 0.25f, 0.9f);
        menu.MainMoney = UiFactory.Label(wallet, "MainMoneyLabel", Money.Format(0), V(0.5f, 0.5f), V(250, 50), V(0, 0), 30, Color.White, FontStyle.Bold);

        Button(main, "PlayButton", "PLAY", V(0.5f, 1), V(360, 96), V(0, -86), menu.Play, Accent, 46);
        var about = UiFactory.Button(main, "AboutButton", "About", V(0, 1), V(180, 64), V(130, -70), new Color(0.3f, 0.34f, 0.42f), 26);
        // The handler lives on a component of the button's own object, so the button has to exist
        // before the handler can be bound. That is why this one does not use the Button helper,
        // which takes the handler as an argument.
        about.OnClick.Add(about.Object.AddComponent<btnevents>().Home);
        Button(main, "RateButton", "Rate us", V(1, 1), V(180, 64), V(-130, -70), menu.RateUsBtn, new Color(0.3f, 0.34f, 0.42f), 26);

        var names = UiFactory.Panel(main, "UserNamePanel", Dim);
        // The name entry opens when no name is stored, or when there is no preference store at
        // all. It tests the name itself and not the NameEntered flag, so a player who confirms a
        // blank name is asked again the next time the menu is built. As a child of the main panel
        // it stays unseen until FinishLoading activates that panel and focuses the field.
        names.SetActive(prefs == null || prefs.GetString(PrefKeys.Name).Length == 0);
        menu.UserNamePanel = names;
        var box = UiFactory.Box(names, "NameBox", V(0.5f, 0.5f), V(600, 300), V(0, 0), Dark, 18);
        box.GetComponent<UiImage>()!.Outline = Accent;
        UiFactory.Label(box, "NameTitle", "What's your name, driver?", V(0.5f, 0), V(560, 50), V(0, 50), 32, Color.White, FontStyle.Bold);
        UiFactory.Label(box, "NameHint", "Other players see it in multiplayer races.", V(0.5f, 0), V(560, 30), V(0, 88), 20, Muted);
        var field = UiFactory.Field(box, "NameField", "Your name", V(0.5f, 0.5f), V(420, 58), V(0, 10));
        field.FontSize = 28;
        field.Text = prefs?.GetString(PrefKeys.Name) ?? "";
        menu.username = field;
        // Ending the edit is not enough to store the name: OnNameFieldDone goes on only if Enter
        // was pressed and the panel is still showing. Leaving the field in another way changes
        // nothing until OK is pressed.
        field.OnEndEdit.Add(menu.OnNameFieldDone);
        Button(box, "NameOkButton", "OK", V(0.5f, 1), V(200, 62), V(0, -52), menu.OnGettingUsername, Green, 30);
    }

    // ---- Garage ----------------------------------------------------------------------------------------------

    static void BuildGarage(SceneObject canvas, Main_Menu menu)
    {
        var garage = Layer(canvas, "CarSelection");
        menu.CarSelection = garage;
        var bar = UiFactory.Box(garage, "GarageTopBar", V(0.5f, 0), V(1280, 84), V(0, 42), Bar);
        Wide(bar, MenuStyle.BannerSpace, MenuStyle.BannerSpace + 84);
        UiFactory.Label(bar, "GarageTitle", "GARAGE", V(0.5f, 0.5f), V(400, 60), V(0, 0), 40, Color.White, FontStyle.BoldItalic);
        Button(bar, "CarBackButton", "< Back", V(0, 0.5f), V(150, 56), V(95, 0), menu.CS_Back, new Color(0.3f, 0.34f, 0.42f), 24);
        var money = UiFactory.Box(bar, "TotalMoney", V(1, 0.5f), V(270, 56), V(-150, 0), new Color(0, 0, 0, 0.55f), 28);
        money.GetComponent<UiImage>()!.Outline = new Color(1f, 0.8f, 0.25f, 0.9f);
        menu.Money = UiFactory.Label(money, "MoneyLabel", Money.Format(0), V(0.5f, 0.5f), V(250, 50), V(0, 0), 30, Color.White, FontStyle.Bold);
        menu.TotalMoney = money;

        menu.LeftArrow = Button(garage, "LeftButton", "<", V(0, 0.5f), V(84, 130), V(70, 42), menu.Left, new Color(0.1f, 0.12f, 0.18f, 0.8f), 56);
        menu.RightArrow = Button(garage, "RightButton", ">", V(1, 0.5f), V(84, 130), V(-70, 42), menu.Right, new Color(0.1f, 0.12f, 0.18f, 0.8f), 56);

        var info = UiFactory.Box(garage, "CarInfo", V(0, 0), V(360, 176), V(220, 242), new Color(0.03f, 0.05f, 0.09f, 0.72f), 14);
        menu.CarName = UiFactory.Label(info, "CarName", "", V(0.5f, 0), V(330, 50), V(0, 38), 34, Color.White, FontStyle.BoldItalic, TextAlign.Left);
        var accent = UiFactory.Box(info, "CarInfoLine", V(0, 0), V(120, 4), V(75, 68), Accent);
        // Decoration must not take presses meant for what lies under it, so this line and the
        // other purely visual boxes in the garage let them through.
        accent.GetComponent<UiRect>()!.BlocksPresses = false;
        menu.CarStats = UiFactory.Label(info, "CarStats", "", V(0.5f, 0), V(330, 70), V(0, 112), 24, Color.White, FontStyle.Normal, TextAlign.Left);
        menu.CarCounter = UiFactory.Label(info, "CarCounter", "", V(0.5f, 1), V(330, 30), V(0, -20), 20, Muted, FontStyle.Normal, TextAlign.Left);

        // The button's own caption stays empty because two labels are laid over it, a fixed "BUY"
        // and the price. Main_Menu gets the button and the price label as scene objects, so it has
        // to fetch the UiText component to change the price.
        var buy = UiFactory.Button(garage, "BuyButton", "", V(0.5f, 1), V(320, 92), V(0, -80), Green);
        buy.OnClick.Add(menu.BuyBtn);
        UiFactory.Label(buy.Object, "BuyCaption", "BUY", V(0.5f, 0.5f), V(300, 30), V(0, -20), 22, new Color(0.85f, 1f, 0.88f), FontStyle.Bold);
        var price = UiFactory.Label(buy.Object, "BuyPrice", "", V(0.5f, 0.5f), V(300, 44), V(0, 14), 36, Color.White, FontStyle.Bold);
        menu.Buybtn = buy.Object;
        menu.buytext = price.Object;
        // The hint sits just above the buy button: that button is 92 high and centred 80 above the
        // bottom, so it ends at 126, and this 34-high box centred at 146 begins at 129. The box
        // and its label both start inactive, and the text is visible only when both are active.
        var hintBox = UiFactory.Box(garage, "BuyHintBox", V(0.5f, 1), V(440, 34), V(0, -146), new Color(0.35f, 0.05f, 0.04f, 0.85f), 17);
        hintBox.GetComponent<UiRect>()!.BlocksPresses = false;
        menu.BuyHint = UiFactory.Label(hintBox, "BuyHint", "", V(0.5f, 0.5f), V(430, 30), V(0, 0), 19, new Color(1f, 0.86f, 0.8f), FontStyle.Bold);
        menu.BuyHint.Object.SetActive(false);
        hintBox.SetActive(false);

        // The badge has the same anchor and centre as the buy button, so the two overlap if both
        // are active. Since it does not block presses, it cannot swallow a click meant for the
        // button.
        var owned = UiFactory.Box(garage, "OwnedBadge", V(0.5f, 1), V(240, 60), V(0, -80), new Color(0.03f, 0.05f, 0.09f, 0.7f), 30);
        owned.GetComponent<UiImage>()!.Outline = Green;
        owned.GetComponent<UiRect>()!.BlocksPresses = false;
        UiFactory.Label(owned, "OwnedText", "OWNED", V(0.5f, 0.5f), V(220, 50), V(0, 0), 28, new Color(0.6f, 1f, 0.7f), FontStyle.Bold);
        menu.OwnedBadge = owned;

        var video = Button(garage, "WatchVideoButton", "", V(0, 1), V(300, 76), V(180, -80), menu.WatchRewardedVideo, new Color(0.55f, 0.2f, 0.8f));
        UiFactory.Label(video.Object, "WatchVideoCaption", "WATCH VIDEO", V(0.5f, 0.5f), V(280, 30), V(0, -14), 22, Color.White, FontStyle.Bold);
        // The amount comes from the ad class's own constant, so the offer on the button follows
        // any change made there.
        UiFactory.Label(video.Object, "WatchVideoReward", "+" + Money.Format(Ads.Ad_Plugins.RewardedVideoMoney), V(0.5f, 0.5f), V(280, 34), V(0, 16), 28, new Color(1f, 0.85f, 0.3f), FontStyle.Bold);
        menu.RewardedAdButton = video.Object;

        // CS_Next checks ownership itself and returns for a car that is not owned, so the rule
        // does not depend on how this button or the hint below it is displayed.
        menu.NextButton = Button(garage, "NextButton", "NEXT >", V(1, 1), V(240, 80), V(-150, -80), menu.CS_Next, Accent, 34);
        menu.LockedHint = UiFactory.Label(garage, "LockedHint", "Buy this car to drive it", V(1, 1), V(300, 30), V(-150, -140), 20, Muted, FontStyle.Italic).Object;
    }

    /// <summary>
    /// Main_Menu.Play starts the demo when the DemoShown preference is not 1, then sets it, so
    /// later presses go straight to the garage. The background is clear to keep the showroom in
    /// view behind the banner, and the car's name is left empty here to be filled in through
    /// DemoCarName.
    /// </summary>
    static void BuildDemoPanel(SceneObject canvas, Main_Menu menu)
    {
        var demo = Screen(canvas, "NewCarDemoPanel", Color.Clear);
        menu.NewCarDemoPanel = demo;
        // Below the top banner, which Play brings up with the demo.
        var banner = UiFactory.Box(demo, "NewCarBanner", V(0.5f, 0), V(760, 150), V(0, MenuStyle.BannerSpace + 16 + 75), Dark, 20);
        banner.GetComponent<UiImage>()!.Outline = Accent;
        UiFactory.Label(banner, "NewCarTitle", "NEW CAR ADDED!", V(0.5f, 0), V(700, 60), V(0, 46), 48, Accent, FontStyle.BoldItalic);
        menu.DemoCarName = UiFactory.Label(banner, "NewCarName", "", V(0.5f, 0), V(700, 50), V(0, 104), 34, Color.White, FontStyle.Bold);
        UiFactory.Label(demo, "NewCarHint", "Find it in the garage  -  tap, Space or Enter to skip", V(0.5f, 1), V(700, 40), V(0, -60), 26, Muted, FontStyle.Italic);
    }

    // ---- Mode, environment and level choice --------------------------------------------------------------

    static void BuildModeSelection(SceneObject canvas, Main_Menu menu)
    {
        var panel = Screen(canvas, "ModeSelection", new Color(0.03f, 0.04f, 0.07f, 0.55f));
        menu.ModeSelection = panel;
        TopBar(panel, "ModeTopBar", "SELECT MODE");
        Button(panel, "ModeBackButton", "< Back", V(0, 0), V(150, 56), V(95, MenuStyle.BannerSpace + 42), menu.MS_Back, new Color(0.3f, 0.34f, 0.42f), 24);
        var size = V(330, 420); // three cards fit the narrowest window shape, 4:3 (1109 reference pixels wide)
        var career = Card(panel, "CareerButton", "CAREER", "21 missions in three worlds", LoadingPictures.ForestCard, V(-355, 30), size, menu.CareerMode);
        // The tag must sit on the button's own object, because Main_Menu looks for it with
        // GetComponent on the selected object. Without it the game type would silently become the
        // enum's default.
        career.Object.AddComponent(new SelectMode { GameType = GameType.Career });
        var free = Card(panel, "FreeDriveButton", "FREE DRIVE", "Roam the open map", LoadingPictures.SnowCard, V(0, 30), size, menu.FreeMode);
        free.Object.AddComponent(new SelectMode { GameType = GameType.Free });
        var multi = Card(panel, "MultiplayerButton", "MULTIPLAYER", "Race another player online", LoadingPictures.CarCard, V(355, 30), size, menu.Multiplayer);
        // Multiplayer and free drive both launch the FreeDrive scene; the GameType from this tag
        // is what tells them apart afterwards.
        multi.Object.AddComponent(new SelectMode { GameType = GameType.MultiPlayer });
    }

    /// <summary>
    /// Each card names its environment twice: the handler decides which level panel opens, and the
    /// tag decides the LevelType stored in the game state. They must agree, or a player would pick
    /// missions on one environment's panel while the state holds another.
    /// </summary>
    static void BuildEnvironmentChoice(SceneObject canvas, Main_Menu menu)
    {
        var panel = Screen(canvas, "CareerPanel", new Color(0.03f, 0.04f, 0.07f, 0.75f));
        menu.CareerPanel = panel;
        TopBar(panel, "CareerTopBar", "CHOOSE ENVIRONMENT");
        Button(panel, "CareerBackButton", "< Back", V(0, 0), V(150, 56), V(95, MenuStyle.BannerSpace + 42), menu.CareerMode_Back, new Color(0.3f, 0.34f, 0.42f), 24);
        var size = V(330, 420); // three cards fit the narrowest window shape, 4:3 (1109 reference pixels wide)
        var forest = Card(panel, "ForestButton", "FOREST", "Pine woods and fast sweepers", LoadingPictures.ForestCard, V(-355, 30), size, menu.Jungle_Levels_Panel);
        forest.Object.AddComponent(new SelectEnviroment { LevelType = LevelType.Forest });
        var desert = Card(panel, "DesertButton", "DESERT", "Dunes, heat and long straights", LoadingPictures.DesertCard, V(0, 30), size, menu.Desert_Levels_Panel);
        desert.Object.AddComponent(new SelectEnviroment { LevelType = LevelType.Desert });
        var snow = Card(panel, "SnowButton", "SNOW", "Icy passes in the mountains", LoadingPictures.SnowCard, V(355, 30), size, menu.Snow_Levels_Panel);
        snow.Object.AddComponent(new SelectEnviroment { LevelType = LevelType.Snow });
    }

    /// <summary>
    /// Builds one environment's mission panel, appends its seven buttons to the shared list and
    /// returns the panel for the caller to store in the matching field. Object names are put
    /// together from the enum names, as in "ForestRaceButton", so renaming a LevelType or RaceType
    /// member also renames the buttons that scripts look up.
    /// </summary>
    static SceneObject BuildLevelPanel(SceneObject canvas, Main_Menu menu, LevelType environment, string title, Picture picture, List<UiButton> levels)
    {
        string env = environment.ToString();
        var panel = Screen(canvas, env + "Panel", Color.White);
        panel.GetComponent<UiImage>()!.Picture = picture;
        // Darkens the picture so that the text on it stays readable. Stretch replaces the 1280 by
        // 720 size with the panel's full area.
        var shade = UiFactory.Box(panel, env + "Shade", V(0.5f, 0.5f), V(1280, 720), V(0, 0), new Color(0.02f, 0.03f, 0.06f, 0.62f));
        var sr = shade.GetComponent<UiRect>()!;
        sr.Stretch(); sr.BlocksPresses = false;
        TopBar(panel, env + "TopBar", title + "  -  SELECT MISSION");
        Button(panel, env + "BackButton", "< Back", V(0, 0), V(150, 56), V(95, MenuStyle.BannerSpace + 42), menu.All_Panels_Back, new Color(0.3f, 0.34f, 0.42f), 24);
        var size = V(250, 196); // four in a row fit a 4:3 window
        for (int i = 0; i < Missions.Length; i++)
        {
            var (kind, caption, infoText) = Missions[i];
            // Lays out four buttons above three, each row centred. For i = 0, x = (0 - 1.5) * 264
            // = -396; for i = 4, the first of the second row, x = (0 - 1) * 264 = -264. Dividing
            // by 2f keeps the half, without which the row of four would sit off centre. The rows
            // are 206 apart for buttons 196 high, which leaves a gap of 10.
            int row = i < 4 ? 0 : 1;
            int inRow = row == 0 ? 4 : 3;
            int col = row == 0 ? i : i - 4;
            float x = (col - (inRow - 1) / 2f) * 264f;
            float y = row == 0 ? -92 : 114;
            // Declared inside the loop so that each click handler captures its own number. A
            // lambda that used the loop variable i would see its final value, 7, on every button.
            int lno = SceneIndex.CareerLevel(environment, kind);
            var b = UiFactory.Button(panel, env + kind + "Button", "", V(0.5f, 0.5f), size, V(x, y), new Color(0.06f, 0.09f, 0.16f, 0.9f));
            b.Object.GetComponent<UiImage>()!.Outline = Accent.WithAlpha(0.9f);
            b.OnClick.Add(() => menu.Level(lno));
            // Level takes the scene number from the handler and the race type from this tag. Both
            // derive from the same kind, which keeps the loaded scene and the stored race type in
            // step.
            b.Object.AddComponent(new SelectRace { RaceType = kind });
            // The number keeps to the corner and the caption starts clear of it, so "Police Escape" never touches it.
            UiFactory.Label(b.Object, env + kind + "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), V(0, 0), V(28, 34), V(22, 24), 22, Accent, FontStyle.BoldItalic);
            // On the 250-wide button the caption spans 38 to 228 from the left edge (125 + 8, give
            // or take 95), while the number's box ends at 36.
            UiFactory.Label(b.Object, env + kind + "Caption", caption, V(0.5f, 0.5f), V(190, 40), V(8, -64), 26, Color.White, FontStyle.Bold);
            UiFactory.Label(b.Object, env + kind + "Info", infoText, V(0.5f, 0.5f), V(236, 26), V(0, -34), 16, Muted);
            // The initializer creates the four labels before AddComponent runs, so the card
            // already holds its labels, scene number and mission kind when it is attached.
            b.Object.AddComponent(new MissionCard
            {
                Level = lno,
                Kind = kind,
                Done = UiFactory.Label(b.Object, env + kind + "Done", "", V(0.5f, 0.5f), V(40, 30), V(88, 2), 28, new Color(0.35f, 0.95f, 0.45f), FontStyle.Bold),
                Stars = UiFactory.Label(b.Object, env + kind + "Stars", "", V(0.5f, 0.5f), V(230, 30), V(0, 2), 26, new Color(1f, 0.82f, 0.25f), FontStyle.Bold),
                Best = UiFactory.Label(b.Object, env + kind + "Best", "", V(0.5f, 0.5f), V(230, 26), V(0, 36), 19, Color.White),
                Reward = UiFactory.Label(b.Object, env + kind + "Reward", "", V(0.5f, 0.5f), V(230, 26), V(0, 70), 18, Accent, FontStyle.Bold),
            });
            levels.Add(b);
        }
        return panel;
    }

    // ---- Prompts, loading screens and notices --------------------------------------------------------------

    static void BuildRatePrompt(SceneObject canvas, Main_Menu menu)
    {
        // Main_Menu.OnFirstRun opens this prompt in place of the loading sequence when the player
        // has not rated and RatingDue is 3. Both buttons therefore have to start LoadingStart
        // themselves; another way to close the prompt must do so too, or the main panel would
        // never appear. Only "Rate now" sets the Rated preference.
        var panel = Screen(canvas, "RateUSPanel", new Color(0.02f, 0.03f, 0.05f, 0.92f));
        menu.RateUSPanel = panel;
        var box = UiFactory.Box(panel, "RateBox", V(0.5f, 0.5f), V(640, 330), V(0, 0), Dark, 18);
        box.GetComponent<UiImage>()!.Outline = Accent;
        UiFactory.Label(box, "RateTitle", "Enjoying ApexDrive?", V(0.5f, 0), V(600, 56), V(0, 60), 40, Color.White, FontStyle.BoldItalic);
        UiFactory.Label(box, "RateStars", "* * * * *", V(0.5f, 0), V(600, 50), V(0, 120), 40, new Color(1f, 0.82f, 0.25f), FontStyle.Bold);
        UiFactory.Label(box, "RateText", "Rate us in the store: it helps us build more tracks.", V(0.5f, 0), V(580, 40), V(0, 172), 22, Muted);
        Button(box, "RateYesButton", "Rate now", V(0.5f, 1), V(230, 66), V(-130, -58), menu.RateUs, Accent, 28);
        Button(box, "RateNoButton", "Not now", V(0.5f, 1), V(230, 66), V(130, -58), menu.No, new Color(0.3f, 0.34f, 0.42f), 28);
    }

    /// <summary>
    /// The name is also the prefix of the child objects' names, which keeps the parts of the two
    /// screens distinguishable. The car picture is just the starting one: Main_Menu calls
    /// LoadingPictures.ShowOn for the chosen scene before it shows the final screen.
    /// </summary>
    internal static SceneObject BuildLoadingScreen(SceneObject canvas, string name, string caption)
    {
        var screen = Screen(canvas, name, Color.White);
        screen.GetComponent<UiImage>()!.Picture = LoadingPictures.Car;
        screen.AddComponent(new changeimage { loadingimage = LoadingPictures.All });
        var bottom = UiFactory.Box(screen, name + "Bar", V(0.5f, 1), V(1280, 130), V(0, -65), new Color(0.02f, 0.03f, 0.06f, 0.78f));
        Wide(bottom, -130, 0, fromBottom: true);
        // The title starts right of the loading banner's corner (300 wide), which shows while a level loads.
        UiFactory.Label(bottom, name + "Title", "APEXDRIVE", V(0, 0.5f), V(420, 70), V(HouseAds.LoadingBannerWidth + 24 + 210, 0), 52, Color.White, FontStyle.BoldItalic, TextAlign.Left);
        // ToUpperInvariant keeps the caption independent of the system language; under Turkish
        // rules the "i" in "Loading" would become a dotted capital.
        UiFactory.Label(bottom, name + "Caption", caption.ToUpperInvariant(), V(1, 0.5f), V(300, 50), V(-290, 0), 32, Color.White, FontStyle.Bold, TextAlign.Right);
        // The dots have their own left-aligned label, starting 10 units right of the right-aligned
        // caption, so a change in their number cannot shift the caption.
        var dots = UiFactory.Label(bottom, name + "Dots", "", V(1, 0.5f), V(120, 50), V(-70, 0), 32, MenuStyle.Accent, FontStyle.Bold, TextAlign.Left);
        dots.Object.AddComponent<Dotsmulti>();
        var line = UiFactory.Box(bottom, name + "Line", V(0.5f, 0), V(1280, 4), V(0, 0), MenuStyle.Accent);
        Wide(line, -2, 2);
        return screen;
    }

    static void BuildNoInternetNotice(SceneObject canvas, Main_Menu menu)
    {
        var box = UiFactory.Box(canvas, "ConnecttoInternet", V(0.5f, 0.5f), V(600, 140), V(0, 0), new Color(0.5f, 0.08f, 0.08f, 0.95f), 18);
        box.GetComponent<UiImage>()!.Outline = Color.White;
        UiFactory.Label(box, "NoInternetTitle", "No internet connection", V(0.5f, 0.5f), V(560, 50), V(0, -22), 34, Color.White, FontStyle.Bold);
        UiFactory.Label(box, "NoInternetText", "Multiplayer needs the internet. Check your connection.", V(0.5f, 0.5f), V(560, 30), V(0, 26), 20, new Color(1f, 0.88f, 0.85f));
        // A box starts out visible, so it is hidden here. Main_Menu.Ctonet shows it for two
        // seconds when Multiplayer finds no connection.
        box.SetActive(false);
        menu.ConnecttoInternet = box;
    }

    /// <summary>Stretches a box across the whole width, between two heights from the top (or bottom) edge.</summary>
    static void Wide(SceneObject o, float top, float bottom, bool fromBottom = false)
    {
        // Both anchors lie on the same horizontal edge, from the left side to the right, so the
        // width follows the parent and the offsets alone set the height. Offsets grow downwards:
        // with fromBottom they are negative to reach up, so -130 and 0 give the lowest 130 units,
        // while -2 and 2 from the top give a 4-unit line straddling the edge. The top value must
        // be the smaller one.
        var r = o.GetComponent<UiRect>()!;
        float edge = fromBottom ? 1 : 0;
        r.AnchorMin = V(0, edge); r.AnchorMax = V(1, edge);
        r.OffsetMin = V(0, top); r.OffsetMax = V(0, bottom);
    }
}
