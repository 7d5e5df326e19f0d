using ApexDrive.Platform.Visuals;
using System.Numerics;

namespace ApexDrive.Game.Content.Scenery;

/// <summary>
/// Low-poly props built in code: a few dozen flat-shaded, vertex-coloured triangles each, standing on the origin
/// with y up. Sizes are in metres.
/// </summary>
public static class SceneryMeshes
{
    static readonly Color Bark = new(0.36f, 0.24f, 0.14f);
    static readonly Color Needles = new(0.13f, 0.36f, 0.18f);
    static readonly Color Leaves = new(0.30f, 0.55f, 0.20f);
    static readonly Color Snow = new(0.95f, 0.97f, 1f);

    /// <summary>An evergreen about 9 m tall: a trunk under three stacked cones.</summary>
    public static MeshData Conifer()
    {
        var m = new MeshData();
        MeshShapes.Frustum(m, Vector3.Zero, 0.35f, 0.25f, 2f, 4, Bark, cap: false);
        MeshShapes.Frustum(m, new Vector3(0, 1.5f, 0), 2.6f, 0, 3.8f, 6, Needles);
        MeshShapes.Frustum(m, new Vector3(0, 3.6f, 0), 2.0f, 0, 3.4f, 6, Needles * 1.1f, 0.5f);
        MeshShapes.Frustum(m, new Vector3(0, 5.6f, 0), 1.3f, 0, 3.2f, 6, Needles * 1.2f);
        return m;
    }

    /// <summary>A leafy tree about 8 m tall: a trunk under a lumpy round crown.</summary>
    public static MeshData Broadleaf()
    {
        var m = new MeshData();
        MeshShapes.Frustum(m, Vector3.Zero, 0.4f, 0.3f, 3.2f, 4, Bark, cap: false);
        MeshShapes.Lump(m, new Vector3(0, 5.2f, 0), new Vector3(2.8f, 2.4f, 2.8f), 0.18f, 3,
            n => n.Y > 0.5f ? Leaves * 1.15f : Leaves);
        return m;
    }

    /// <summary>A boulder about 2 m across; <paramref name="variant"/> changes its lumps.</summary>
    public static MeshData Rock(int variant = 0, Color? tint = null)
    {
        var m = new MeshData();
        var color = tint ?? new Color(0.50f, 0.48f, 0.45f);
        MeshShapes.Lump(m, new Vector3(0, 0.5f, 0), new Vector3(1.2f, 0.9f, 1f), 0.3f, 11 + variant,
            n => n.Y > 0.4f ? color * 1.1f : color * 0.9f, below: 0.6f);
        return m;
    }

    /// <summary>A saguaro-like cactus about 5 m tall with two arms.</summary>
    public static MeshData Cactus()
    {
        var m = new MeshData();
        var green = new Color(0.32f, 0.52f, 0.26f);
        MeshShapes.Frustum(m, Vector3.Zero, 0.45f, 0.38f, 5f, 6, green);
        // The arms' elbows end inside the trunk, so their trunk-side ends are left out; the square arms are turned to
        // line up with the elbows.
        MeshShapes.Box(m, new Vector3(0.3f, 2f, -0.22f), new Vector3(1.3f, 2.4f, 0.22f), green * 0.95f, lowX: false);
        MeshShapes.Frustum(m, new Vector3(1.1f, 2f, 0), 0.26f, 0.22f, 2.2f, 4, green * 0.95f, MathF.PI / 4);
        MeshShapes.Box(m, new Vector3(-1.1f, 2.8f, -0.2f), new Vector3(-0.3f, 3.2f, 0.2f), green * 0.9f, highX: false);
        MeshShapes.Frustum(m, new Vector3(-0.95f, 2.8f, 0), 0.24f, 0.2f, 1.6f, 4, green * 0.9f, MathF.PI / 4);
        return m;
    }

    /// <summary>A long, low sand ridge about 30 m long and 4 m high, its steep face towards +z.</summary>
    public static MeshData Dune(Color? tint = null)
    {
        var m = new MeshData();
        var sand = tint ?? new Color(0.90f, 0.75f, 0.50f);
        var centre = new Vector3(0, 1, 0);
        Vector3 crestA = new(-10, 4, 2), crestB = new(10, 4, 2);
        Vector3 backA = new(-15, 0, -12), backB = new(15, 0, -12);
        Vector3 frontA = new(-14, 0, 7), frontB = new(14, 0, 7);
        MeshShapes.Quad(m, backA, backB, crestB, crestA, centre, sand);
        MeshShapes.Quad(m, crestA, crestB, frontB, frontA, centre, sand * 0.85f);
        MeshShapes.Triangle(m, backA, crestA, frontA, centre, sand * 0.92f);
        MeshShapes.Triangle(m, backB, crestB, frontB, centre, sand * 0.92f);
        return m;
    }

    /// <summary>
    /// A flat-topped butte <paramref name="radius"/> metres across its cliffs and <paramref name="height"/> metres tall:
    /// a scree skirt, two banded cliff tiers stepping in and a pale cap rock, seven-sided (some 60 triangles).
    /// </summary>
    public static MeshData Mesa(float radius, float height, Color rock, float turn = 0)
    {
        var m = new MeshData();
        var band = Color.Lerp(rock, new Color(0.92f, 0.74f, 0.55f), 0.35f);
        MeshShapes.Frustum(m, new Vector3(0, -3f, 0), radius * 1.45f, radius * 1.02f, height * 0.28f + 3f, 7, rock * 0.92f, turn);
        MeshShapes.Frustum(m, new Vector3(0, height * 0.28f, 0), radius, radius * 0.93f, height * 0.34f, 7, rock, turn + 0.12f);
        MeshShapes.Frustum(m, new Vector3(0, height * 0.62f, 0), radius * 0.9f, radius * 0.84f, height * 0.26f, 7, band, turn + 0.2f);
        MeshShapes.Frustum(m, new Vector3(0, height * 0.88f, 0), radius * 0.83f, radius * 0.8f, height * 0.12f, 7, rock * 1.12f, turn + 0.26f);
        return m;
    }

    /// <summary>An evergreen about 9 m tall whose tiers carry snow.</summary>
    public static MeshData SnowyPine()
    {
        var m = new MeshData();
        var dark = new Color(0.10f, 0.28f, 0.20f);
        MeshShapes.Frustum(m, Vector3.Zero, 0.35f, 0.25f, 1.8f, 4, Bark, cap: false);
        MeshShapes.Frustum(m, new Vector3(0, 1.4f, 0), 2.5f, 0, 3.4f, 6, dark);
        MeshShapes.Frustum(m, new Vector3(0, 3.15f, 0), 1.35f, 0, 1.7f, 6, Snow, 0.5f);
        MeshShapes.Frustum(m, new Vector3(0, 3.6f, 0), 1.9f, 0, 3.0f, 6, dark * 1.1f, 0.5f);
        MeshShapes.Frustum(m, new Vector3(0, 5.1f, 0), 1.0f, 0, 1.55f, 6, Snow);
        MeshShapes.Frustum(m, new Vector3(0, 5.6f, 0), 1.2f, 0, 3.0f, 6, dark * 1.2f);
        MeshShapes.Frustum(m, new Vector3(0, 7.3f, 0), 0.55f, 0, 1.3f, 6, Snow, 0.5f);
        return m;
    }

    /// <summary>A drift of snow about 6 m long and 1.5 m high.</summary>
    public static MeshData Snowbank()
    {
        var m = new MeshData();
        MeshShapes.Lump(m, new Vector3(0, 0.1f, 0), new Vector3(3f, 1.4f, 1.8f), 0.2f, 7,
            n => n.Y > 0.3f ? Snow : Snow * 0.9f, below: 0.25f);
        return m;
    }

    /// <summary>A guard-rail post 1.05 m tall and 0.15 m square.</summary>
    public static MeshData FencePost()
    {
        var m = new MeshData();
        MeshShapes.Box(m, new Vector3(-0.075f, 0, -0.075f), new Vector3(0.075f, 1.05f, 0.075f), new Color(0.55f, 0.57f, 0.6f));
        return m;
    }

    /// <summary>A traffic cone 0.7 m tall: orange with a white band, on a square foot.</summary>
    public static MeshData Cone()
    {
        var m = new MeshData();
        var orange = new Color(1f, 0.45f, 0.05f);
        MeshShapes.Box(m, new Vector3(-0.25f, 0, -0.25f), new Vector3(0.25f, 0.05f, 0.25f), orange * 0.8f);
        // The stacked bands meet edge to edge, so the lower two need no top caps.
        MeshShapes.Frustum(m, new Vector3(0, 0.05f, 0), 0.18f, 0.12f, 0.25f, 8, orange, cap: false);
        MeshShapes.Frustum(m, new Vector3(0, 0.30f, 0), 0.12f, 0.09f, 0.12f, 8, Color.White, cap: false);
        MeshShapes.Frustum(m, new Vector3(0, 0.42f, 0), 0.09f, 0, 0.28f, 8, orange);
        return m;
    }

    /// <summary>
    /// The cheap version of a prop for the far distance, where a tree is a few pixels tall: the same outline and
    /// colours in a fifth of the triangles or fewer (no trunk on a conifer, one cone for a tier of cones, eight faces
    /// for a lump). Kinds without a cheaper shape come back as they are.
    /// </summary>
    public static MeshData Far(MeshData near, FarShape shape, Color? tint = null)
    {
        var m = new MeshData();
        switch (shape)
        {
            case FarShape.Conifer:
                MeshShapes.Frustum(m, new Vector3(0, 1.5f, 0), 2.4f, 0, 7.3f, 5, Needles * 1.1f);
                break;
            case FarShape.SnowyPine:
                MeshShapes.Frustum(m, new Vector3(0, 1.4f, 0), 2.3f, 0, 7.2f, 5, new Color(0.10f, 0.28f, 0.20f) * 1.1f);
                MeshShapes.Frustum(m, new Vector3(0, 6.5f, 0), 0.9f, 0, 2.2f, 5, Snow);
                break;
            case FarShape.Broadleaf:
                MeshShapes.Frustum(m, Vector3.Zero, 0.4f, 0.3f, 3.2f, 3, Bark, cap: false);
                MeshShapes.Diamond(m, new Vector3(0, 5.2f, 0), new Vector3(2.9f, 2.4f, 2.9f), Leaves * 1.15f, Leaves);
                break;
            case FarShape.Cactus:
            {
                var green = new Color(0.32f, 0.52f, 0.26f);
                MeshShapes.Frustum(m, Vector3.Zero, 0.45f, 0.38f, 5f, 4, green, MathF.PI / 4);
                MeshShapes.Frustum(m, new Vector3(1.1f, 2f, 0), 0.26f, 0.22f, 2.2f, 3, green * 0.95f, cap: false);
                MeshShapes.Frustum(m, new Vector3(-0.95f, 2.8f, 0), 0.24f, 0.2f, 1.6f, 3, green * 0.9f, cap: false);
                break;
            }
            case FarShape.Rock:
            {
                var color = tint ?? new Color(0.50f, 0.48f, 0.45f);
                MeshShapes.Diamond(m, new Vector3(0, 0.5f, 0), new Vector3(1.2f, 0.9f, 1f), color * 1.1f, color * 0.9f, below: 0.6f);
                break;
            }
            case FarShape.Snowbank:
                MeshShapes.Diamond(m, new Vector3(0, 0.1f, 0), new Vector3(3f, 1.4f, 1.8f), Snow, Snow * 0.9f, below: 0.25f);
                break;
            default:
                m.Append(near, Matrix4x4.Identity, Color.White);
                break;
        }
        return m;
    }
}

/// <summary>Which far-off stand-in <see cref="SceneryMeshes.Far"/> makes.</summary>
public enum FarShape { Same, Conifer, SnowyPine, Broadleaf, Cactus, Rock, Snowbank }
