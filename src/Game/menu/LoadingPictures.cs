using ApexDrive.Game.Content;
using ApexDrive.Game.GameState;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;

namespace ApexDrive.Game.Menu;

/// <summary>
/// The menu's pictures, painted in code: the three environments (forest, desert, snow), the free-drive map and a car
/// at sunset. Made once per process and shared by every menu visit; the loading screen shows the picture of the scene
/// being loaded.
/// </summary>
public static class LoadingPictures
{
    const int W = 480, H = 270;

    static readonly Lazy<Picture> _forest = new(() => Forestscape(W, H));
    static readonly Lazy<Picture> _desert = new(() => Desertscape(W, H));
    static readonly Lazy<Picture> _snow = new(() => Snowscape(W, H));
    static readonly Lazy<Picture> _car = new(() => CarAtSunset(W, H));
    static readonly Lazy<Picture> _freeDrive = new(() => OpenMap(W, H));
    const int CardW = 300, CardH = 350;
    static readonly Lazy<Picture> _forestCard = new(() => Forestscape(CardW, CardH));
    static readonly Lazy<Picture> _desertCard = new(() => Desertscape(CardW, CardH));
    static readonly Lazy<Picture> _snowCard = new(() => Snowscape(CardW, CardH));
    static readonly Lazy<Picture> _carCard = new(() => CarAtSunset(CardW, CardH));

    static Picture Forestscape(int w, int h) => Landscape("Forest", w, h, new Color(0.35f, 0.62f, 0.9f), new Color(0.8f, 0.9f, 0.95f),
        new Color(0.18f, 0.42f, 0.2f), new Color(0.1f, 0.3f, 0.14f), trees: true, sun: new Color(1f, 0.97f, 0.85f));

    static Picture Desertscape(int w, int h) => Landscape("Desert", w, h, new Color(0.95f, 0.6f, 0.3f), new Color(1f, 0.88f, 0.6f),
        new Color(0.86f, 0.66f, 0.38f), new Color(0.7f, 0.48f, 0.25f), trees: false, sun: new Color(1f, 0.95f, 0.7f));

    static Picture Snowscape(int w, int h) => Landscape("Snow", w, h, new Color(0.55f, 0.68f, 0.85f), new Color(0.88f, 0.92f, 0.97f),
        new Color(0.93f, 0.95f, 0.98f), new Color(0.55f, 0.62f, 0.76f), trees: true, sun: new Color(1f, 1f, 1f), snowy: true);

    public static Picture Forest => _forest.Value;
    public static Picture Desert => _desert.Value;
    public static Picture Snow => _snow.Value;
    public static Picture Car => _car.Value;

    /// <summary>The free-drive map: open snowfields, two roads crossing and the radio mast on the hill.</summary>
    public static Picture FreeDrive => _freeDrive.Value;

    /// <summary>The picture of the environment of <paramref name="environment"/>.</summary>
    public static Picture Of(LevelType environment) => environment switch
    {
        LevelType.Desert => Desert,
        LevelType.Snow => Snow,
        _ => Forest,
    };

    /// <summary>
    /// The loading picture of the scene at <paramref name="buildIndex"/>: its environment's for a career level or a race
    /// map, the open map's for free drive (which shares its index with the snow race map when a room is not being
    /// joined), the car at sunset for anything else.
    /// </summary>
    public static Picture ForScene(int buildIndex, bool freeDrive)
    {
        if (freeDrive && buildIndex == SceneIndex.FreeDrive) return FreeDrive;
        if (SceneIndex.IsCareerLevel(buildIndex)) return Of(SceneIndex.OfCareerLevel(buildIndex).Environment);
        if (buildIndex >= SceneIndex.ForestMap && buildIndex <= SceneIndex.SnowMap) return Of((LevelType)(buildIndex - SceneIndex.ForestMap));
        return Car;
    }

    /// <summary>Shows the loading picture of the scene at <paramref name="buildIndex"/> on a loading screen.</summary>
    public static void ShowOn(SceneObject? screen, int buildIndex, bool freeDrive)
    {
        if (screen == null) return;
        var picture = ForScene(buildIndex, freeDrive);
        // The screen's own pick, made when it first shows, then falls on this picture too.
        if (screen.GetComponent<changeimage>() is { } pick) { pick.loadingimage = [picture]; pick.index = 0; }
        if (screen.GetComponent<UiImage>() is { } image) image.Picture = picture;
    }

    /// <summary>Portrait versions for the menu's picture cards.</summary>
    public static Picture ForestCard => _forestCard.Value;
    public static Picture DesertCard => _desertCard.Value;
    public static Picture SnowCard => _snowCard.Value;
    public static Picture CarCard => _carCard.Value;

    /// <summary>The candidate pictures of the loading screens.</summary>
    public static Picture[] All => new[] { Forest, Desert, Snow, Car };

    static float Hills(float u, float a, float b, float c) =>
        a + 0.05f * MathF.Sin(u * 7f + b) + 0.03f * MathF.Sin(u * 17f + c) + 0.015f * MathF.Sin(u * 41f + b * 2);

    static Picture Landscape(string name, int w, int h, Color skyTop, Color skyLow, Color near, Color far, bool trees, Color sun, bool snowy = false)
    {
        var p = new Picture(name, w, h);
        float aspect = w / (float)h;
        return p.Paint((u, v) =>
        {
            var c = Color.Lerp(skyTop, skyLow, Math.Clamp(v / 0.6f, 0, 1));
            float sd = MathF.Sqrt((u - 0.75f) * (u - 0.75f) * aspect * aspect + (v - 0.22f) * (v - 0.22f));
            if (sd < 0.06f) c = sun;
            else if (sd < 0.14f) c = Color.Lerp(c, sun, (0.14f - sd) / 0.08f * 0.45f);
            float mountain = 0.42f - 0.16f * MathF.Abs(MathF.Sin(u * 5.2f + 0.6f)) - 0.05f * MathF.Sin(u * 13f);
            if (v > mountain)
            {
                c = Color.Lerp(far, skyLow, 0.45f);
                if (snowy) c = Color.Lerp(Color.White, c, Math.Clamp((v - mountain) / 0.12f, 0, 1));
            }
            float farHill = Hills(u, 0.55f, 1.3f, 0.4f);
            if (v > farHill) c = Color.Lerp(far, skyLow, 0.15f);
            if (trees)
            {
                float cell = u * 46f * aspect / (16f / 9f);
                float local = cell - MathF.Floor(cell) - 0.5f;
                float seed = MathF.Floor(cell);
                float hgt = 0.07f + 0.04f * (0.5f + 0.5f * MathF.Sin(seed * 12.9898f));
                float baseV = Hills(u, 0.66f, 2.1f, 1.7f);
                float top = baseV - hgt;
                if (v > top && v < baseV + 0.01f && MathF.Abs(local) < (v - top) / hgt * 0.45f)
                    c = snowy && (v - top) / hgt < 0.3f ? Color.White : far * 0.8f;
            }
            float nearHill = Hills(u, 0.7f, 2.1f, 1.7f);
            if (v > nearHill) c = Color.Lerp(near, far, (v - nearHill) * 0.8f);
            float road = 0.83f;
            float halfWidth = 0.05f + (v - road) * 1.6f;
            if (v > road && MathF.Abs(u - 0.42f - (v - road) * 0.6f) < halfWidth)
            {
                c = new Color(0.22f, 0.22f, 0.24f);
                if (MathF.Abs(u - 0.42f - (v - road) * 0.6f) < halfWidth * 0.05f && ((int)(v * 60) & 1) == 0) c = new Color(0.95f, 0.9f, 0.6f);
            }
            return c;
        });
    }

    static Picture OpenMap(int w, int h)
    {
        var p = new Picture("FreeDrive", w, h);
        float aspect = w / (float)h;
        var skyTop = new Color(0.42f, 0.62f, 0.88f);
        var skyLow = new Color(0.86f, 0.9f, 0.97f);
        var asphalt = new Color(0.24f, 0.25f, 0.28f);
        return p.Paint((u, v) =>
        {
            var c = Color.Lerp(skyTop, skyLow, Math.Clamp(v / 0.5f, 0, 1));
            float sd = MathF.Sqrt((u - 0.2f) * (u - 0.2f) * aspect * aspect + (v - 0.18f) * (v - 0.18f));
            if (sd < 0.05f) c = Color.White;
            else if (sd < 0.12f) c = Color.Lerp(c, Color.White, (0.12f - sd) / 0.07f * 0.4f);
            // Far peaks, then the rolling snowfield.
            float peak = 0.4f - 0.14f * MathF.Abs(MathF.Sin(u * 4.3f + 1.1f)) - 0.04f * MathF.Sin(u * 11f);
            if (v > peak) c = Color.Lerp(Color.White, new Color(0.62f, 0.68f, 0.8f), Math.Clamp((v - peak) / 0.1f, 0, 1));
            float field = Hills(u, 0.52f, 0.7f, 2.3f);
            if (v > field) c = Color.Lerp(new Color(0.95f, 0.96f, 0.99f), new Color(0.8f, 0.85f, 0.93f), (v - field) * 1.5f);
            // The radio mast on the hill: a red and white lattice with a light on top.
            float mx = (u - 0.72f) * aspect, mastTop = field - 0.3f;
            if (v > mastTop && v < field + 0.02f && MathF.Abs(mx) < 0.004f + (v - mastTop) * 0.03f)
                c = ((int)((v - mastTop) * 40) & 1) == 0 ? new Color(0.85f, 0.15f, 0.12f) : Color.White;
            if (MathF.Sqrt(mx * mx + (v - mastTop) * (v - mastTop)) < 0.01f) c = new Color(1f, 0.3f, 0.2f);
            // Two roads crossing on the plain, seen from the hill above the junction.
            const float horizon = 0.6f;
            if (v > horizon)
            {
                float depth = (v - horizon) / (1 - horizon);
                float a = u - (0.5f + (depth - 0.45f) * 0.9f), b = u - (0.5f - (depth - 0.45f) * 0.9f);
                float half = 0.012f + depth * 0.09f;
                bool onA = MathF.Abs(a) < half, onB = MathF.Abs(b) < half;
                if (onA || onB)
                {
                    c = asphalt;
                    bool centre = (onA && MathF.Abs(a) < half * 0.06f) || (onB && MathF.Abs(b) < half * 0.06f);
                    if (centre && ((int)(depth * 30) & 1) == 0 && !(onA && onB)) c = new Color(0.95f, 0.85f, 0.35f);
                }
            }
            return c;
        });
    }

    static Picture CarAtSunset(int w, int h)
    {
        var p = new Picture("Car", w, h);
        float aspect = w / (float)h;
        var top = new Color(0.2f, 0.1f, 0.35f);
        var mid = new Color(0.95f, 0.4f, 0.35f);
        var low = new Color(1f, 0.78f, 0.4f);
        return p.Paint((u, v) =>
        {
            var c = v < 0.4f ? Color.Lerp(top, mid, v / 0.4f) : Color.Lerp(mid, low, Math.Clamp((v - 0.4f) / 0.25f, 0, 1));
            float sd = MathF.Sqrt((u - 0.5f) * (u - 0.5f) * aspect * aspect + (v - 0.6f) * (v - 0.6f));
            if (sd < 0.16f && v < 0.66f) c = Color.Lerp(new Color(1f, 0.9f, 0.55f), c, sd / 0.16f * 0.5f);
            float city = 0.66f - 0.08f * (0.5f + 0.5f * MathF.Sin(MathF.Floor(u * 30f) * 7.3f)) * (MathF.Abs(u - 0.5f) > 0.12f ? 1 : 0.3f);
            if (v > city) c = new Color(0.18f, 0.08f, 0.2f);
            if (v > 0.66f) c = Color.Lerp(new Color(0.16f, 0.12f, 0.2f), new Color(0.06f, 0.05f, 0.08f), (v - 0.66f) / 0.34f);
            if (v > 0.66f && MathF.Abs(v - 0.9f) < 0.012f && ((int)(u * 16) & 1) == 0) c = new Color(0.95f, 0.85f, 0.5f);
            // The car from the side: a low body, a sloping cabin and two wheels.
            float x = (u - 0.5f) * aspect, y = v;
            bool body = x > -0.38f && x < 0.4f && y > 0.70f && y < 0.80f;
            float cabinTop = 0.62f + 0.9f * MathF.Max(0, MathF.Abs(x + 0.02f) - 0.12f);
            bool cabin = x > -0.25f && x < 0.2f && y > cabinTop && y <= 0.71f;
            bool nose = x >= 0.4f && x < 0.46f && y > 0.73f + (x - 0.4f) * 0.6f && y < 0.8f;
            float w1 = MathF.Sqrt((x + 0.24f) * (x + 0.24f) + (y - 0.8f) * (y - 0.8f));
            float w2 = MathF.Sqrt((x - 0.26f) * (x - 0.26f) + (y - 0.8f) * (y - 0.8f));
            if (body || nose) c = new Color(0.85f, 0.1f, 0.12f) * (y < 0.74f ? 1.15f : 0.9f);
            if (cabin) c = new Color(0.12f, 0.14f, 0.22f);
            if (w1 < 0.055f || w2 < 0.055f) c = (w1 < 0.028f || w2 < 0.028f) ? new Color(0.7f, 0.72f, 0.75f) : new Color(0.05f, 0.05f, 0.06f);
            if (x > 0.42f && x < 0.46f && y > 0.735f && y < 0.75f) c = new Color(1f, 0.95f, 0.7f);
            return c;
        });
    }
}
