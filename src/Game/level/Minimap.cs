using System.Numerics;
using ApexDrive.Game.Content.Tracks;
using ApexDrive.Platform.Core;
using ApexDrive.Platform.Ui;
using ApexDrive.Platform.Visuals;
using ApexDrive.Vehicles.Components;

namespace ApexDrive.Game.Level;

/// <summary>
/// The map in the corner of every driving HUD: the road seen from above, north up, with the player's car as a large
/// yellow dot and every other car as a small red one. It sits on the left edge under the top row, clear of the
/// steering pads below it. The road is painted once into a picture; the dots move every frame.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>Side of the map, in reference pixels.</summary>
    public const float Size = 170f;

    /// <summary>Where the map's top edge sits: under the position box of the top row.</summary>
    public const float Top = RaceHud.TopRow + 112f;

    /// <summary>Left margin, as the position box's.</summary>
    public const float Left = 20f;

    const int PictureSize = 160, MaxOthers = 7;
    const float PlayerDot = 13f, OtherDot = 9f;

    /// <summary>The ground box the map shows: its lowest x and z, and the side of the square in metres.</summary>
    public Vector2 Origin;
    public float Extent = 1;

    /// <summary>Lines of text the map gives way to: while one of them shows, the map is hidden (the briefing's lines run across it).</summary>
    public UiText?[] GiveWayTo = [];

    SceneObject? _box;
    UiRect? _player;
    readonly UiRect[] _others = new UiRect[MaxOthers];
    // Room up front: gathering the cars the first time the map showed grew it.
    readonly List<DrivenCar> _cars = new(16);
    int _carsVersion = -1;

    /// <summary>
    /// Adds the map of <paramref name="path"/> to <paramref name="parent"/> (a HUD group that shows while driving),
    /// hidden while any of <paramref name="giveWayTo"/> shows.
    /// </summary>
    public static Minimap Build(SceneObject parent, TrackPath path, params UiText?[] giveWayTo)
    {
        var box = UiFactory.Box(parent, "Minimap", new Vector2(0, 0), new Vector2(Size, Size), new Vector2(Left + Size / 2, Top + Size / 2),
            new Color(0.05f, 0.07f, 0.1f, 0.82f), 14);
        box.GetComponent<UiImage>()!.Outline = new Color(1, 1, 1, 0.35f);
        box.GetComponent<UiRect>()!.BlocksPresses = false;
        var (origin, extent) = Frame(path);
        var road = UiFactory.Box(box, "MinimapRoad", new Vector2(0.5f, 0.5f), new Vector2(Size - 10, Size - 10), Vector2.Zero, Color.White);
        // The road's picture is only ever drawn: a game without a window leaves it unpainted.
        if (!parent.Engine.Options.Headless) road.GetComponent<UiImage>()!.Picture = Paint(path, origin, extent);
        road.GetComponent<UiRect>()!.BlocksPresses = false;
        var map = parent.CreateChild("MinimapDriver").AddComponent(new Minimap { Origin = origin, Extent = extent, GiveWayTo = giveWayTo, _box = box });
        for (int i = 0; i < MaxOthers; i++)
        {
            var dot = UiFactory.Box(box, "MinimapCar" + i, new Vector2(0, 0), new Vector2(OtherDot, OtherDot), Vector2.Zero, new Color(0.95f, 0.25f, 0.2f), OtherDot / 2);
            dot.GetComponent<UiImage>()!.Outline = new Color(0, 0, 0, 0.7f);
            map._others[i] = dot.GetComponent<UiRect>()!;
            dot.SetActive(false);
        }
        var me = UiFactory.Box(box, "MinimapPlayer", new Vector2(0, 0), new Vector2(PlayerDot, PlayerDot), Vector2.Zero, new Color(1f, 0.85f, 0.15f), PlayerDot / 2);
        me.GetComponent<UiImage>()!.Outline = new Color(0, 0, 0, 0.8f);
        map._player = me.GetComponent<UiRect>()!;
        me.SetActive(false);
        return map;
    }

    /// <summary>The square of ground round the whole road, with a margin, for a path.</summary>
    public static (Vector2 Origin, float Extent) Frame(TrackPath path)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in path.Samples)
        {
            min = Vector2.Min(min, new Vector2(s.Position.X, s.Position.Z));
            max = Vector2.Max(max, new Vector2(s.Position.X, s.Position.Z));
        }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y) * 1.08f + 20f;
        var centre = (min + max) / 2;
        return (centre - new Vector2(extent / 2), extent);
    }

    /// <summary>Where a ground point falls on the map, 0 to 1 across (x east) and down (z south, as seen from above).</summary>
    public Vector2 OnMap(Vector3 p) => new((p.X - Origin.X) / Extent, (p.Z - Origin.Y) / Extent);

    static Picture Paint(TrackPath path, Vector2 origin, float extent)
    {
        var picture = new Picture("Minimap", PictureSize, PictureSize);
        var road = new Color(0.92f, 0.93f, 0.96f, 0.95f);
        var edge = new Color(0.1f, 0.12f, 0.16f, 0.9f);
        var line = new Color(1f, 1f, 1f, 1f);
        float scale = PictureSize / extent;
        void Dot(Vector3 p, float radius, Color c)
        {
            float cx = (p.X - origin.X) * scale, cy = (p.Z - origin.Y) * scale;
            for (int y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
                for (int x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
                    if ((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= radius * radius) picture.SetPixel(x, y, c);
        }
        // A dark outline first, then the road over it: reads on the panel's dark glass.
        float width = MathF.Max(1.6f, 7f * scale);
        for (int i = 0; i < path.Count; i++) Dot(path[i].Position, width + 1.2f, edge);
        for (int i = 0; i < path.Count; i++) Dot(path[i].Position, width, road);
        var start = path[0];
        for (float o = -8f; o <= 8f; o += 0.5f) Dot(start.Position + start.Right * o, 0.9f, new Color(0.1f, 0.1f, 0.1f));
        for (float o = -8f; o <= 8f; o += 4f) Dot(start.Position + start.Right * o, 0.8f, line);
        picture.MarkChanged();
        return picture;
    }

    // Late in the frame, once the level has set this frame's lines.
    protected override void OnLateFrame()
    {
        bool giveWay = false;
        foreach (var t in GiveWayTo)
            if (t is { Text.Length: > 0, Object: { IsAlive: true, ActiveInHierarchy: true } }) giveWay = true;
        if (_box != null && _box.ActiveSelf == giveWay) _box.SetActive(!giveWay);
        if (giveWay) return;
        var player = VehicleSceneManager.For(Engine).PlayerVehicle;
        Place(_player, player is { IsAlive: true } ? player.Transform.Position : null, PlayerDot);
        // The cars are gathered again only when the scene's objects changed, not by a scan of every component each frame.
        if (_carsVersion != Engine.FindVersion)
        {
            _cars.Clear();
            Engine.FindAll(_cars);
            _carsVersion = Engine.FindVersion;
        }
        int shown = 0;
        foreach (var car in _cars)
        {
            if (shown >= MaxOthers) break;
            if (!car.IsAlive || (player != null && car.Object == player.Object)) continue;
            Place(_others[shown++], car.Transform.Position, OtherDot);
        }
        for (int i = shown; i < MaxOthers; i++) Place(_others[i], null, OtherDot);
    }

    void Place(UiRect? dot, Vector3? at, float size)
    {
        if (dot == null) return;
        if (at is not { } p)
        {
            if (dot.Object.ActiveSelf) dot.Object.SetActive(false);
            return;
        }
        var m = Vector2.Clamp(OnMap(p), Vector2.Zero, Vector2.One);
        float inner = Size - 10;
        dot.Place(Vector2.Zero, new Vector2(size, size), new Vector2(5 + m.X * inner, 5 + m.Y * inner));
        if (!dot.Object.ActiveSelf) dot.Object.SetActive(true);
    }
}
