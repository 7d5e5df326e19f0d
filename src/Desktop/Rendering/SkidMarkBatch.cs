using System.Numerics;
using ApexDrive.Platform.Visuals;
using Raylib_cs;

namespace ApexDrive.Desktop.Rendering;

/// <summary>Draws the tyre marks of every <see cref="SkidMarks"/> as dark blended quads on the road, fading with age and into the fog.</summary>
internal static class SkidMarkBatch
{
    /// <summary>Draws the visible segments; returns how many.</summary>
    public static int Draw(List<SkidMarks> marks, in CameraView view, RenderSettings render, float drawDistance)
    {
        if (marks.Count == 0) return 0;
        float fogSpan = MathF.Max(render.FogEnd - render.FogStart, 0.001f);
        float far2 = drawDistance * drawDistance;
        int drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int m = 0; m < marks.Count; m++)
        {
            var set = marks[m];
            var c = set.Color;
            byte r = Colors.Byte(c.R), g = Colors.Byte(c.G), b = Colors.Byte(c.B);
            for (int i = 0; i < set.Count; i++)
            {
                float alpha = set.GetSegment(i, out var p0, out var p1, out var p2, out var p3);
                if (alpha <= 0.01f) continue;
                float d2 = Vector3.DistanceSquared(p0, view.Eye);
                if (d2 > far2) continue;
                if (render.Fog) alpha *= 1f - Math.Clamp((MathF.Sqrt(d2) - render.FogStart) / fogSpan, 0f, 1f);
                byte a = Colors.Byte(alpha);
                Rlgl.Color4ub(r, g, b, a);
                // Wound to face up, so the road's culling setting does not matter.
                Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
                Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        return drawn;
    }
}
