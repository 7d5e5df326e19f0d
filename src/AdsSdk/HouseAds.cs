/*
 * Builds the scene objects of the house ads and hands back the view component that drives each
 * one. The three full-screen builders share one private helper, which sets up the canvas,
 * backdrop, card, badge and close button; each builder then adds its own text and decoration to
 * the card. Banners take a separate path and start hidden until their view is told that the load
 * succeeded. No state is kept here: the controllers subscribe to the returned view's events and
 * decide when an ad is shown, replaced or followed by another load. Vertical offsets grow
 * downwards, and an anchor of (0, 0) is the top-left corner.
 */
using System.Numerics;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.AdsSdk;

/// <summary>
/// Builds the house ads in the game's own UI, on canvases above everything else that survive scene loads: the top
/// banner, the 300 × 250 loading banner, and the full-screen interstitial, rewarded video and app-open ad, each with a
/// visible close button.
/// </summary>
public static class HouseAds
{
    /// <summary>Canvas order of banners; full-screen ads draw above them.</summary>
    public const int BannerOrder = 900, FullScreenOrder = 1000;

    /// <summary>Height of the top banner in reference pixels (an adaptive banner for a 1280-wide screen).</summary>
    public const float TopBannerHeight = 64;

    /// <summary>Size of the loading banner (a medium rectangle) in reference pixels, at the bottom-left corner.</summary>
    public const float LoadingBannerWidth = 300, LoadingBannerHeight = 250;

    /// <summary>
    /// Backdrop of the full-screen ads. The fourth value is the alpha, so 0.97 lets only a trace of
    /// the game show through.
    /// </summary>
    static readonly Color Night = new(0.05f, 0.07f, 0.14f, 0.97f);
    static readonly Color Accent = new(1f, 0.42f, 0.1f);
    static readonly Color Cta = new(0.13f, 0.7f, 0.32f);
    static readonly Color Badge = new(1f, 0.83f, 0.15f);
    static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    static readonly Color CloseBack = new(0.15f, 0.15f, 0.18f, 0.92f);

    /// <summary>
    /// Builds the interstitial. It has no countdown, so CountdownSeconds stays 0 and the view's
    /// refresh returns at once.
    /// </summary>
    public static FullScreenAdView Interstitial(Engine engine, double headlessSeconds)
    {
        var (root, view, card) = FullScreen(engine, "HouseAd.Interstitial", headlessSeconds, "X", new Color(0.1f, 0.14f, 0.27f));
        Label(card, "Headline", "NIGHT CIRCUIT", new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, -120), 72, Color.White, FontStyle.BoldItalic);
        Label(card, "Tagline", "Twelve new tracks under the floodlights", new Vector2(0.5f, 0.5f), new Vector2(760, 40), new Vector2(0, -50), 30, new Color(0.85f, 0.88f, 0.95f));
        Stripes(card, new Vector2(0, 20));
        // Pressing "Play now" closes the ad just as the corner button does. Both call the same
        // Close, which ignores a second call, so Closed is raised once whichever is pressed.
        var cta = UiFactory.Button(card, "HouseAdInstall", "Play now", new Vector2(0.5f, 0.5f), new Vector2(260, 64), new Vector2(0, 130), Cta, 30);
        cta.OnClick.Add(view.Close);
        return view;
    }

    /// <summary>
    /// Builds the rewarded video. The view raises CountdownEnded when the countdown runs out, and
    /// the controller grants the reward on that event; pressing "Skip" earlier raises only Closed.
    /// </summary>
    public static FullScreenAdView Rewarded(Engine engine, double videoSeconds, double headlessSeconds)
    {
        var (root, view, card) = FullScreen(engine, "HouseAd.Rewarded", headlessSeconds, "Skip", new Color(0.3f, 0.15f, 0.08f));
        // The lower limit keeps the countdown above zero. The view treats 0 or less as "no
        // countdown" and would never report its end, so the reward could not be earned.
        view.CountdownSeconds = Math.Max(0.01, videoSeconds);
        Label(card, "Headline", "DESERT RALLY", new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, -130), 72, Color.White, FontStyle.BoldItalic);
        Label(card, "Tagline", "Watch the video to the end to earn your reward", new Vector2(0.5f, 0.5f), new Vector2(800, 40), new Vector2(0, -60), 28, new Color(0.85f, 0.88f, 0.95f));
        Stripes(card, new Vector2(0, 10));
        // The text starts empty because the view fills it on its first run, for example "Reward in
        // 5 s" for a 5-second video.
        view.CountdownLabel = Label(card, "Countdown", "", new Vector2(0.5f, 0.5f), new Vector2(400, 44), new Vector2(0, 100), 32, Badge, FontStyle.Bold);
        var track = UiFactory.Box(card, "ProgressTrack", new Vector2(0.5f, 0.5f), new Vector2(600, 14), new Vector2(0, 150), new Color(1, 1, 1, 0.18f), 7);
        var fill = track.CreateChild("ProgressFill");
        view.ProgressFill = fill.AddComponent<UiRect>();
        // Both anchors lie on the track's left edge and span its full height, so the bar starts
        // with no width. The view widens it by moving OffsetMax.X: after 2 of 5 seconds it is 600
        // × 0.4 = 240 wide.
        view.ProgressFill.AnchorMin = Vector2.Zero;
        view.ProgressFill.AnchorMax = new Vector2(0, 1);
        // Must equal the width of ProgressTrack above, or the full bar would end short of the
        // track or run past it.
        view.ProgressWidth = 600;
        fill.AddComponent(new UiImage { Color = Accent, CornerRadius = 7 });
        return view;
    }

    /// <summary>
    /// Builds the app-open ad. Its only button is the shared close button, captioned "Continue to
    /// app", so the caller's callback waits for that press or for the automatic close.
    /// </summary>
    public static FullScreenAdView AppOpen(Engine engine, double headlessSeconds)
    {
        var (root, view, card) = FullScreen(engine, "HouseAd.AppOpen", headlessSeconds, "Continue to app", new Color(0.06f, 0.22f, 0.28f));
        Label(card, "Headline", "WELCOME BACK", new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, -90), 68, Color.White, FontStyle.BoldItalic);
        Label(card, "Tagline", "Snow season is open: new cars in the garage", new Vector2(0.5f, 0.5f), new Vector2(800, 40), new Vector2(0, -20), 30, new Color(0.85f, 0.88f, 0.95f));
        Stripes(card, new Vector2(0, 60));
        return view;
    }

    /// <summary>A banner frame; its content stays hidden until the load succeeds.</summary>
    public static BannerAdView Banner(Engine engine, BannerSlot slot)
    {
        var root = UiFactory.Canvas(engine, slot == BannerSlot.Top ? "HouseAd.TopBanner" : "HouseAd.LoadingBanner", BannerOrder);
        // The banner outlives the scene that asked for it, so it stays until its controller
        // destroys it.
        root.KeepAcrossScenesLoads();
        var view = root.AddComponent(new BannerAdView { Slot = slot });
        var frame = root.CreateChild("BannerFrame");
        var rect = frame.AddComponent<UiRect>();
        if (slot == BannerSlot.Top)
        {
            // The anchors stretch the frame along the whole top edge, and the offsets give it a
            // fixed height of 64 whatever the screen width.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = new Vector2(0, TopBannerHeight);
        }
        else rect.Place(new Vector2(0, 1), new Vector2(LoadingBannerWidth, LoadingBannerHeight), new Vector2(LoadingBannerWidth / 2, -LoadingBannerHeight / 2));
        // Only the frame is hidden, not the root that carries the view. ShowContent activates the
        // frame later through Content, so a failed load leaves nothing drawn.
        frame.SetActive(false);
        view.Content = frame;
        // Makes the whole banner area take presses, so that they do not reach game controls lying
        // under it.
        rect.BlocksPresses = true;
        frame.AddComponent(new UiImage { Color = new Color(0.09f, 0.12f, 0.22f, 0.96f), Outline = Accent, CornerRadius = slot == BannerSlot.Top ? 0 : 10 });
        if (slot == BannerSlot.Top)
        {
            AdBadge(frame, new Vector2(0, 0.5f), new Vector2(36, 0));
            Label(frame, "BannerText", "ApexDrive Pro: race without limits", new Vector2(0.5f, 0.5f), new Vector2(700, 40), new Vector2(-40, 0), 28, Color.White, FontStyle.BoldItalic);
            UiFactory.Button(frame, "BannerGet", "Get", new Vector2(1, 0.5f), new Vector2(110, 44), new Vector2(-140, 0), Cta, 24);
            var close = UiFactory.Button(frame, "BannerClose", "X", new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-40, 0), CloseBack, 22);
            // The button only raises CloseRequested. The controller does the destroying, because
            // it must also clear its slot, and it ignores the request if another banner has taken
            // the slot.
            close.OnClick.Add(view.RequestClose);
        }
        else
        {
            AdBadge(frame, new Vector2(0, 0), new Vector2(30, 22));
            Label(frame, "BannerTitle", "TURBO", new Vector2(0.5f, 0), new Vector2(280, 60), new Vector2(0, 70), 52, Accent, FontStyle.BoldItalic);
            Label(frame, "BannerText", "Unlock every car today", new Vector2(0.5f, 0), new Vector2(280, 32), new Vector2(0, 120), 22, Color.White);
            var s = UiFactory.Box(frame, "BannerStripe", new Vector2(0.5f, 0), new Vector2(240, 6), new Vector2(0, 148), Badge, 3);
            _ = s;
            UiFactory.Button(frame, "BannerInstall", "Install", new Vector2(0.5f, 1), new Vector2(180, 48), new Vector2(0, -40), Cta, 24);
            var close = UiFactory.Button(frame, "BannerClose", "X", new Vector2(1, 0), new Vector2(36, 36), new Vector2(-24, 24), CloseBack, 20);
            close.OnClick.Add(view.RequestClose);
        }
        return view;
    }

    /// <summary>
    /// Builds the part common to all full-screen ads. The close button and the badge hang on the
    /// backdrop rather than the card, so their positions do not depend on the card's size.
    /// </summary>
    static (SceneObject Root, FullScreenAdView View, SceneObject Card) FullScreen(Engine engine, string name, double headlessSeconds, string closeText, Color cardColor)
    {
        var root = UiFactory.Canvas(engine, name, FullScreenOrder);
        root.KeepAcrossScenesLoads();
        var view = root.AddComponent(new FullScreenAdView());
        // In a window AutoCloseSeconds keeps its default of infinity and the player has to close
        // the ad. Without a window nobody can press the button, so the ad must end by itself; 0
        // closes it on its first frame.
        if (engine.Options.Headless) view.AutoCloseSeconds = Math.Max(0, headlessSeconds);
        var back = UiFactory.Panel(root, "AdBackground", Night);
        var card = UiFactory.Panel(back, "AdCard", cardColor, 60, 24);
        card.GetComponent<UiImage>()!.Outline = Accent;
        AdBadge(back, new Vector2(0, 0), new Vector2(40, 30));
        // Estimates the button width from the caption length: "Skip" gives 4 × 15 + 30 = 90,
        // "Continue to app" gives 255, and "X" would give 45 and is raised to 56.
        float width = Math.Max(56, closeText.Length * 15 + 30);
        // The offset places the button's centre, so half the width is subtracted to keep its right
        // edge 16 from the border for any caption.
        var close = UiFactory.Button(back, "HouseAdClose", closeText, new Vector2(1, 0), new Vector2(width, 48), new Vector2(-width / 2 - 16, 30), CloseBack, 24);
        close.OnClick.Add(view.Close);
        // Kept so that the view can change the caption when a countdown ends, as the rewarded
        // video does from "Skip" to "Close".
        view.CloseCaption = UiFactory.Caption(close);
        return (root, view, card);
    }

    /// <summary>
    /// Adds the small "Ad" mark, centred at the offset from the given anchor. It does not block
    /// presses, being a label and not a control.
    /// </summary>
    static void AdBadge(SceneObject parent, Vector2 anchor, Vector2 offset)
    {
        var badge = UiFactory.Box(parent, "AdBadge", anchor, new Vector2(44, 26), offset, Badge, 5);
        badge.GetComponent<UiRect>()!.BlocksPresses = false;
        var t = Label(badge, "AdBadgeText", "Ad", new Vector2(0.5f, 0.5f), new Vector2(44, 26), Vector2.Zero, 18, Ink, FontStyle.Bold);
        t.Shadow = false;
    }

    /// <summary>
    /// Draws three centred bars under each other, each 120 narrower and 16 lower than the one
    /// before: widths 520, 400 and 280.
    /// </summary>
    static void Stripes(SceneObject card, Vector2 at)
    {
        var colors = new[] { Accent, Badge, new Color(0.3f, 0.7f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            // The width shrinks with the index, so the colour list can hold at most five entries:
            // the fifth bar is 40 wide, a sixth would be -80.
            var b = UiFactory.Box(card, "Stripe" + i, new Vector2(0.5f, 0.5f), new Vector2(520 - i * 120, 8), at + new Vector2(0, i * 16), colors[i], 4);
            b.GetComponent<UiRect>()!.BlocksPresses = false;
        }
    }

    /// <summary>
    /// Passes straight through to the UI factory and lets the callers here leave out the font
    /// style.
    /// </summary>
    static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color, FontStyle style = FontStyle.Normal) =>
        UiFactory.Label(parent, name, text, anchor, size, offset, fontSize, color, style);
}
