using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>The compiled scene shaders, their uniform locations and the materials that use them.</summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    public Shader Lit;
    public Shader Depth;
    public Material LitMaterial;
    public Material DepthMaterial;

    public readonly int Emission, Unlit, SunDir, SunColor, Ambient, ViewPos, FogColor, FogRange, ShadowMode, ShadowTexel,
        LightViewProj, ShadowNormalOffset, ShadowBias;

    public SceneShaders()
    {
        Lit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        Depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        if (Lit.Id == Rlgl.GetShaderIdDefault() || Depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shaders did not compile (OpenGL 3.3 is needed).");

        Emission = Loc(Lit, "emission");
        Unlit = Loc(Lit, "unlit");
        SunDir = Loc(Lit, "sunDir");
        SunColor = Loc(Lit, "sunColor");
        Ambient = Loc(Lit, "ambient");
        ViewPos = Loc(Lit, "viewPos");
        FogColor = Loc(Lit, "fogColor");
        FogRange = Loc(Lit, "fogRange");
        ShadowMode = Loc(Lit, "shadowMode");
        ShadowTexel = Loc(Lit, "shadowTexel");
        LightViewProj = Loc(Lit, "lightViewProj");
        ShadowNormalOffset = Loc(Lit, "shadowNormalOffset");
        ShadowBias = Loc(Lit, "shadowBias");
        // The shadow map rides in the second material slot, which the mesh drawing binds to texture unit 1.
        Lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc(Lit, "shadowMap");

        LitMaterial = Raylib.LoadMaterialDefault();
        LitMaterial.Shader = Lit;
        DepthMaterial = Raylib.LoadMaterialDefault();
        DepthMaterial.Shader = Depth;
    }

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>Sets the shadow map texture the lit shader samples (id 0 for none).</summary>
    public void SetShadowTexture(uint depthTexture, int size)
    {
        LitMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D
        {
            Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        };
    }

    public void Dispose()
    {
        SetShadowTexture(0, 0);
        Raylib.UnloadMaterial(LitMaterial);
        Raylib.UnloadMaterial(DepthMaterial);
    }
}
