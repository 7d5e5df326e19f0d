using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>One build of the lit shader (for one kind of shadow look-up) with its uniform locations and material.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly Shader Shader;
    public Material Material;
    public readonly int Emission, Unlit, SunDir, SunColor, Ambient, ViewPos, FogColor, FogRange, ShadowTexel,
        LightViewProj, ShadowNormalOffset, ShadowBias, ClipPlane;

    /// <summary>The last unlit switch and emission set on this program in the frame (-1 before any).</summary>
    public float LastUnlit = -1;
    public System.Numerics.Vector3 LastEmission = new(-1);

    public LitProgram(int shadowMode)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderSources.Lit(ShaderSources.LitVertex, shadowMode), ShaderSources.Lit(ShaderSources.LitFragment, shadowMode));
        if (Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile (OpenGL 3.3 is needed).");
        Emission = Loc("emission");
        Unlit = Loc("unlit");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        Ambient = Loc("ambient");
        ViewPos = Loc("viewPos");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        ShadowTexel = Loc("shadowTexel");
        LightViewProj = Loc("lightViewProj");
        ShadowNormalOffset = Loc("shadowNormalOffset");
        ShadowBias = Loc("shadowBias");
        ClipPlane = Loc("clipPlane");
        // The shadow map rides in the second material slot, which the mesh drawing binds to texture unit 1.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Sets the shadow map texture the program samples (id 0 for none).</summary>
    public void SetShadowTexture(uint depthTexture, int size)
    {
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        };
    }

    public void Dispose()
    {
        SetShadowTexture(0, 0);
        Raylib.UnloadMaterial(Material);
    }
}

/// <summary>
/// The compiled scene shaders: the lit shader built once per shadow look-up (none, one filtered tap, four), since the
/// software rasteriser runs every branch of a shader for every pixel, and the depth shader of the shadow map.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    readonly LitProgram?[] _lit = new LitProgram?[3];

    /// <summary>The lit program of a shadow mode (0 none, 1 hard, 2 soft), built the first time it is asked for: a
    /// menu without shadows never builds the shadowed ones.</summary>
    public LitProgram Lit(int shadowMode) => _lit[shadowMode] ??= new LitProgram(shadowMode);

    /// <summary>The lit program of a shadow mode if it has been built.</summary>
    public LitProgram? LitIfBuilt(int shadowMode) => _lit[shadowMode];
    public Shader Depth;
    public Material DepthMaterial;

    public SceneShaders()
    {
        Lit(0);
        Depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (Depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile (OpenGL 3.3 is needed).");
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = Depth;
    }

    public void Dispose()
    {
        foreach (var p in _lit) p?.Dispose();
        Raylib.UnloadMaterial(DepthMaterial);
    }
}
