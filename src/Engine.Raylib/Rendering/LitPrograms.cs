using System.Numerics;
using Truckline.Engine.Rendering;

namespace Truckline.Engine.Raylib.Rendering;

/// <summary>
/// The lit program compiled once per combination of what a draw needs (shadows received, a
/// texture, unlit, the fog mode), each on first use. The view's uniforms (sun, fog, shadow
/// map) are set on a program the first time it is used for a view, so a view that only needs
/// one or two combinations pays for only those.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    public const int Shadows = 1;
    public const int Textured = 2;
    public const int Unlit = 4;
    private const int FogShift = 3;
    private const int Count = 1 << (FogShift + 2);

    /// <summary>What a view hands every program it uses.</summary>
    public struct View
    {
        public Vector3 SunDir;
        public Vector3 SunColor;
        public Color Ambient;
        public Vector3 Eye;
        public Color FogColor;
        public Vector4 FogParams;
        public Matrix4x4 LightViewProjection;
        public float ShadowNormalOffset;
        public Vector4 ShadowParams;
    }

    internal sealed class Program : IDisposable
    {
        public readonly ShaderProgram Shader;
        public readonly int Mvp, Model, Normal, Diffuse, Emission, DoubleSided, Specular, UvScale;
        public readonly int SunDir, SunColor, Ambient, ViewPos, FogColor, FogParams, LightVP, NormalOffset, ShadowParams;
        public int ViewStamp = -1;

        public Program(int key)
        {
            var defines = new List<string>(4) { ShaderSources.FogDefine(key >> FogShift) };
            if ((key & Shadows) != 0) defines.Add("SHADOWS");
            if ((key & Shadows) != 0 && ShadowMap.Filtered) defines.Add("FILTERED_SHADOWS");
            if ((key & Textured) != 0) defines.Add("TEXTURED");
            if ((key & Unlit) != 0) defines.Add("UNLIT");
            var d = defines.ToArray();
            Shader = new ShaderProgram(ShaderSources.WithDefines(ShaderSources.LitVertex, d), ShaderSources.WithDefines(ShaderSources.LitFragment, d));
            var s = Shader;
            Mvp = s.Location("mvp"); Model = s.Location("matModel"); Normal = s.Location("matNormal");
            Diffuse = s.Location("colDiffuse"); Emission = s.Location("emission"); DoubleSided = s.Location("doubleSided");
            Specular = s.Location("specular"); UvScale = s.Location("uvScale");
            SunDir = s.Location("sunDir"); SunColor = s.Location("sunColor"); Ambient = s.Location("ambient");
            ViewPos = s.Location("viewPos"); FogColor = s.Location("fogColor"); FogParams = s.Location("fogParams");
            LightVP = s.Location("lightVP"); NormalOffset = s.Location("shadowNormalOffset"); ShadowParams = s.Location("shadowParams");
            s.Use();
            ShaderProgram.Set(s.Location("shadowMap"), 1);
        }

        public void Dispose() => Shader.Dispose();
    }

    private readonly Program?[] programs = new Program?[Count];
    private View view;
    private int viewStamp;

    /// <summary>The key of a draw: <paramref name="fogMode"/> is 0 off, 1 linear, 2 exponential, 3 exponential squared.</summary>
    public static int Key(bool shadows, bool textured, bool unlit, int fogMode)
    {
        int key = (fogMode & 3) << FogShift;
        // Unlit surfaces ignore the sun, and so its shadow too.
        if (unlit) key |= Unlit;
        else if (shadows) key |= Shadows;
        if (textured) key |= Textured;
        return key;
    }

    /// <summary>Programs compiled so far.</summary>
    public int Compiled
    {
        get
        {
            int n = 0;
            foreach (var p in programs) if (p != null) n++;
            return n;
        }
    }

    /// <summary>Starts a view: programs get its uniforms the next time they are used.</summary>
    public void BeginView(in View v)
    {
        view = v;
        viewStamp++;
    }

    /// <summary>Compiles the program for <paramref name="key"/> now, if it is not yet.</summary>
    public void Prepare(int key) => programs[key] ??= new Program(key);

    /// <summary>Binds the program for <paramref name="key"/>, with the current view's uniforms.</summary>
    public Program Use(int key)
    {
        var p = programs[key] ??= new Program(key);
        p.Shader.Use();
        if (p.ViewStamp != viewStamp)
        {
            p.ViewStamp = viewStamp;
            ShaderProgram.Set(p.SunDir, view.SunDir);
            ShaderProgram.Set(p.SunColor, view.SunColor);
            ShaderProgram.Set(p.Ambient, view.Ambient);
            ShaderProgram.Set(p.ViewPos, view.Eye);
            ShaderProgram.SetRgba(p.FogColor, view.FogColor);
            ShaderProgram.Set(p.FogParams, view.FogParams);
            ShaderProgram.Set(p.LightVP, view.LightViewProjection);
            ShaderProgram.Set(p.NormalOffset, view.ShadowNormalOffset);
            ShaderProgram.Set(p.ShadowParams, view.ShadowParams);
        }
        return p;
    }

    public void Dispose()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            programs[i]?.Dispose();
            programs[i] = null;
        }
    }
}
