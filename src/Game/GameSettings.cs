using ApexDrive.Platform.Storage;

namespace ApexDrive.Game;

/// <summary>The game's own settings: addresses and identifiers that never live in code.</summary>
public static class GameSettings
{
    /// <summary>Address of the remote ad configuration document ("" = not configured).</summary>
    public const string AdsConfigUrl = "ads-config-url";
    /// <summary>Address of the game's page in the store, opened by the rating prompt.</summary>
    public const string StorePageUrl = "store-page-url";
    /// <summary>Host of the room service.</summary>
    public const string RoomServerHost = "room-server-host";
    public const string RoomServerPort = "room-server-port";
    /// <summary>The game's application id on the room service: a server of another id refuses the connection.</summary>
    public const string RoomApplicationId = "room-application-id";
    /// <summary>The game version players meet with: a server of another version refuses the connection.</summary>
    public const string RoomGameVersion = "room-game-version";
    /// <summary>Seconds of frames a headless game runs per real second while connected to the room service (1 = real time).</summary>
    public const string RoomHeadlessPace = "room-headless-pace";
    /// <summary>Seconds a house ad stays up in headless runs before it closes by itself.</summary>
    public const string HeadlessAdSeconds = "headless-ad-seconds";
    /// <summary>Ad unit ids used when the remote ad configuration cannot be fetched, and the app-open ad's own unit id.</summary>
    public const string AdsRewardedId = "ads-rewarded-id";
    public const string AdsInterstitialId = "ads-interstitial-id";
    public const string AdsBannerId = "ads-banner-id";
    public const string AdsAppId = "ads-app-id";
    public const string AdsAppOpenId = "ads-app-open-id";
    /// <summary>Length of a rewarded video in a window run, in seconds.</summary>
    public const string AdsRewardedSeconds = "ads-rewarded-seconds";
    /// <summary>Number of falling boxes in the engine sandbox.</summary>
    public const string SandboxBoxes = "sandbox-boxes";

    const int IdLength = 256;

    /// <summary>Registered by each subsystem that adds settings.</summary>
    public static event Action<SettingsFile>? Registering;

    public static void Register(SettingsFile s)
    {
        s.Register(AdsConfigUrl, "", "address of the remote ad configuration document (JSON)", maxLength: 2048);
        s.Register(StorePageUrl, "", "address of the game's store page (http or https)", maxLength: 2048);
        s.Register(RoomServerHost, "127.0.0.1", "host of the room service", maxLength: 253);
        s.Register(RoomServerPort, 27960, 1, 65535, "UDP port of the room service");
        s.Register(RoomApplicationId, "apexdrive", "application id on the room service (players meet only with the same id)", maxLength: IdLength);
        s.Register(RoomGameVersion, "1", "game version on the room service (players meet only with the same version)", maxLength: 64);
        s.Register(RoomHeadlessPace, 1.0, 0.1, 100.0, "seconds of frames a headless game runs per real second while in the room service (1 = real time)");
        s.Register(HeadlessAdSeconds, 1.0, 0.0, 600.0, "seconds a house ad stays up without a window");
        s.Register(AdsRewardedId, "house-rewarded", "rewarded video ad unit id used without the remote configuration", maxLength: IdLength);
        s.Register(AdsInterstitialId, "house-interstitial", "interstitial ad unit id used without the remote configuration", maxLength: IdLength);
        s.Register(AdsBannerId, "house-banner", "banner ad unit id used without the remote configuration", maxLength: IdLength);
        s.Register(AdsAppId, "house-app", "application id of the ads account used without the remote configuration", maxLength: IdLength);
        s.Register(AdsAppOpenId, "house-app-open", "app-open ad unit id", maxLength: IdLength);
        s.Register(AdsRewardedSeconds, 5.0, 0.0, 600.0, "length of a rewarded video in seconds (window runs)");
        s.Register(SandboxBoxes, 60, 0, 5000, "falling boxes in the engine sandbox");
        Effects.AudioSettings.Register(s);
        Registering?.Invoke(s);
    }
}
