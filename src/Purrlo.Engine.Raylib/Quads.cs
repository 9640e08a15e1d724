using System.Numerics;
using Raylib_cs;

namespace Purrlo.Engine.Raylib;

/// <summary>Textured quads in window pixels through raylib's batch (texture switches flush it by themselves).</summary>
public static class Quads
{
    /// <summary>
    /// Draws a quad: corners top-left, bottom-left, bottom-right, top-right in window pixels; the texture region
    /// given in UV (u0, v0 top-left to u1, v1 bottom-right).
    /// </summary>
    public static void Draw(uint textureId, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A rectangle given in a local frame (x right, y down) mapped to the window by <paramref name="m"/>.</summary>
    public static void Draw(uint textureId, in Matrix3x2 m, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1, byte r, byte g, byte b, byte a)
    {
        Draw(textureId,
            Vector2.Transform(new Vector2(x, y), m), Vector2.Transform(new Vector2(x, y + h), m),
            Vector2.Transform(new Vector2(x + w, y + h), m), Vector2.Transform(new Vector2(x + w, y), m),
            u0, v0, u1, v1, r, g, b, a);
    }
}
