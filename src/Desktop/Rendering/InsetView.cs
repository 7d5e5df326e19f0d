using System.Numerics;
using ApexDrive.Platform.Core;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>
/// Draws the picture-in-picture camera's view into its part of the screen, framed, over the main view: the scene
/// is drawn again into a texture of that size (no shadows, a shorter draw distance) and laid on top.
/// </summary>
internal sealed class InsetView : IDisposable
{
    const int Frame = 3;
    RenderTexture2D _target;
    bool _hasTarget;

    public void Draw(SceneRenderer scene, Engine engine, int screenWidth, int screenHeight)
    {
        var inset = scene.Inset!.Inset!.Value;
        int x = (int)MathF.Round(inset.Left * screenWidth), y = (int)MathF.Round(inset.Top * screenHeight);
        int w = Math.Max(8, (int)MathF.Round(inset.Width * screenWidth)), h = Math.Max(8, (int)MathF.Round(inset.Height * screenHeight));
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            _hasTarget = true;
        }
        scene.PrepareInset(engine, (float)w / h);
        Raylib.BeginTextureMode(_target);
        scene.DrawWorld(engine, w, h);
        Raylib.EndTextureMode();
        Raylib.DrawRectangle(x - Frame, y - Frame, w + 2 * Frame, h + 2 * Frame, new Color(240, 240, 240, 230));
        // Render textures are stored bottom-up: a negative source height shows them the right way up.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
    }
}
