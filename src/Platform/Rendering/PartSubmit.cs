using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// Sends mesh parts that share one program and one set of textures, changing only the object's
/// matrices between two draws. The graphics library's own mesh call binds the program and every
/// texture before each draw and unbinds them after it; a software renderer re-derives its whole
/// pipeline state on each of those changes, which cost more than drawing a small prop.
/// </summary>
internal static unsafe class PartSubmit
{
    /// <summary>Where a program takes the three matrices (-1 where it does not use one).</summary>
    public struct Slots
    {
        public int Mvp, Model, Normal;

        public static Slots Of(Shader s) => new()
        {
            Mvp = s.Locs[(int)ShaderLocationIndex.MatrixMvp],
            Model = s.Locs[(int)ShaderLocationIndex.MatrixModel],
            Normal = s.Locs[(int)ShaderLocationIndex.MatrixNormal],
        };
    }

    /// <summary>
    /// Binds <paramref name="s"/> with its main texture in unit 0 and, if given, a second one in
    /// unit 1, and tells it the material's colour.
    /// </summary>
    public static void Begin(Shader s, uint texture0, uint texture1, Color colour)
    {
        Rlgl.EnableShader(s.Id);
        int unit0 = 0, unit1 = 1;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture0);
        int l0 = s.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (l0 >= 0) Rlgl.SetUniform(l0, &unit0, (int)ShaderUniformDataType.Int, 1);
        if (texture1 != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(texture1);
            int l1 = s.Locs[(int)ShaderLocationIndex.MapMetalness];
            if (l1 >= 0) Rlgl.SetUniform(l1, &unit1, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
        int lc = s.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (lc >= 0)
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(lc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>
    /// Draws one part placed by <paramref name="world"/> (row-vector form, as the scene keeps it)
    /// under <paramref name="viewProjection"/>; false, having drawn nothing, for a part the library
    /// did not give a vertex array.
    /// </summary>
    public static bool Draw(in Raylib_cs.Mesh part, in Slots slots, in Matrix4x4 world, in Matrix4x4 viewProjection)
    {
        if (part.VaoId == 0) return false;
        if (slots.Mvp >= 0) Rlgl.SetUniformMatrix(slots.Mvp, Matrix4x4.Transpose(world * viewProjection));
        if (slots.Model >= 0) Rlgl.SetUniformMatrix(slots.Model, Matrix4x4.Transpose(world));
        if (slots.Normal >= 0)
        {
            // The inverse's transpose, in the column form the program reads, is the inverse of the row form.
            if (!Matrix4x4.Invert(world, out var inverse)) inverse = Matrix4x4.Identity;
            Rlgl.SetUniformMatrix(slots.Normal, inverse);
        }
        Rlgl.EnableVertexArray(part.VaoId);
        if (part.Indices != null) Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, part.VertexCount);
        return true;
    }

    /// <summary>Leaves nothing bound that <see cref="Begin"/> or <see cref="Draw"/> bound.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
