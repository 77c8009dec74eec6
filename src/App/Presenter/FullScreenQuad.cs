using System.Numerics;
using Raylib_cs;

namespace App.Presenter;

/// <summary>
/// Draws one quad over the whole viewport through rlgl's batch with a program of ours: used for the
/// sky and for image-effect blits. uv (0, 0) is the bottom-left, as render textures store it.
/// </summary>
internal static class FullScreenQuad
{
    /// <summary>Draws the quad; <paramref name="extraLocation"/>, when not -1, samples <paramref name="extra"/> as well.</summary>
    public static void Draw(GpuProgram program, Texture2D mainTexture, int extraLocation = -1, Texture2D extra = default,
        IReadOnlyList<(int Location, Texture2D Texture)>? samplers = null)
    {
        Rlgl.DrawRenderBatchActive();
        // Saved and set directly: pushing the modelview in rlgl switches it to a per-vertex transform.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(program.Handle);
        // After the shader switch, which flushes the batch and forgets extra samplers set before it.
        if (extraLocation >= 0 && extra.Id != 0) Raylib.SetShaderValueTexture(program.Handle, extraLocation, extra);
        if (samplers is not null)
            foreach (var (location, texture) in samplers) Raylib.SetShaderValueTexture(program.Handle, location, texture);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(mainTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }
}
