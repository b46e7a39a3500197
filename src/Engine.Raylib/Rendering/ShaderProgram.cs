/*
 * Compiles a vertex and fragment source pair into one GL program, then binds it and feeds its
 * uniforms. Values go to whichever program is bound, so call Use before the setters and pass them
 * locations looked up on that same program.
 */
using System.Numerics;
using Raylib_cs;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>A linked GLSL program and the uniform setters the renderer uses every draw.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Shader shader;

    public ShaderProgram(string vertex, string fragment)
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // On a failed compile or link raylib returns its default shader, so a nonzero id alone
        // does not prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a renderer shader did not compile; the GL log above says why");
    }

    public uint Id => shader.Id;

    /// <summary>
    /// Gives -1 for a uniform the program lacks, such as uvScale without TEXTURED; the setters skip
    /// negative locations.
    /// </summary>
    public int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);

    public void Use() => Rlgl.EnableShader(shader.Id);

    public static void Set(int loc, in Matrix4x4 numericsMatrix)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlView.ToGl(numericsMatrix));
    }

    /// <summary>
    /// The by-value parameter lives on the stack, so its address needs no pinning.
    /// </summary>
    public static void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Drops alpha and sends the channels unscaled, to fit a vec3 uniform.
    /// </summary>
    public static void Set(int loc, Color c) => Set(loc, new Vector3(c.R, c.G, c.B));

    public static void SetRgba(int loc, Color c) => Set(loc, new Vector4(c.R, c.G, c.B, c.A));

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(shader);
}
