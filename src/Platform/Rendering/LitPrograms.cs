using System.Numerics;
using Raylib_cs;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>The features one compiled lighting shader carries (see <see cref="Shaders.LitFragment"/>).</summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    /// <summary>Pixels below the alpha cut-off are dropped.</summary>
    Cutout = 1,
    /// <summary>No lighting at all: the colour as it is (emission and fog still apply).</summary>
    Unlit = 2,
    Shadows = 4,
    LightMap = 8,
    Specular = 16,
    Emissive = 32,
    FogLinear = 64,
    FogExp = 128,
    FogExp2 = FogLinear | FogExp,
}

/// <summary>Uniform locations of one compiled lighting shader.</summary>
internal struct LitLocations
{
    public int LightVP, UvMain, UvLight, LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, FogColor, FogParams, MatParams, SurfParams, ShadowParams, Texture2;
}

/// <summary>
/// The lighting shader, compiled per feature combination the first time a surface needs it. The
/// per-pass values (light, fog, shadow map) reach each program once per pass, when it is first used.
/// </summary>
internal sealed class LitPrograms
{
    private const int Count = 256;
    private readonly Shader[] _shaders = new Shader[Count];
    private readonly LitLocations[] _locations = new LitLocations[Count];
    private readonly int[] _pass = new int[Count];
    private readonly bool[] _loaded = new bool[Count];
    private int _currentPass = 1;

    /// <summary>What every program of this pass is told before its first draw.</summary>
    public struct PassValues
    {
        public Vector3 LightDir, LightColor, AmbientSky, AmbientGround, ViewPos, FogColor;
        public Vector4 FogParams, ShadowParams;
        public Matrix4x4 LightViewProj;
        public bool Shadows;
    }

    public PassValues Pass;

    /// <summary>A new pass begins: every program gets <see cref="Pass"/> again before its next draw.</summary>
    public void BeginPass() => _currentPass++;

    /// <summary>The feature set a material needs in a pass with (or without) shadows and fog.</summary>
    public static LitVariant For(Material mat, bool shadows, FogFalloff? fog)
    {
        var v = LitVariant.None;
        if (mat.Surface == SurfaceMode.Cutout || mat.IsBlended) v |= LitVariant.Cutout;
        if (mat.Unlit) v |= LitVariant.Unlit;
        else
        {
            if (shadows && mat.ReceiveShadows) v |= LitVariant.Shadows;
            if (mat.LightMap != null && mat.LightMapIntensity > 0f) v |= LitVariant.LightMap;
            if (mat.Specular > 0f) v |= LitVariant.Specular;
        }
        if (mat.Emissive && mat.EmissionStrength != 0f) v |= LitVariant.Emissive;
        if (fog is FogFalloff f && mat.ReceiveFog)
            v |= f switch { FogFalloff.Linear => LitVariant.FogLinear, FogFalloff.Exponential => LitVariant.FogExp, _ => LitVariant.FogExp2 };
        return v;
    }

    /// <summary>The program for <paramref name="v"/>, compiled if need be and told this pass's values.</summary>
    public Shader Use(LitVariant v, out LitLocations loc)
    {
        int k = (int)v;
        if (!_loaded[k]) Load(k);
        loc = _locations[k];
        var s = _shaders[k];
        if (_pass[k] != _currentPass)
        {
            _pass[k] = _currentPass;
            SendPass(s, loc);
        }
        return s;
    }

    /// <summary>Whether the program for <paramref name="v"/> compiled (compiling it now if need be).</summary>
    public bool Compiles(LitVariant v)
    {
        int k = (int)v;
        if (!_loaded[k]) Load(k);
        return _shaders[k].Id != Rlgl.GetShaderIdDefault();
    }

    public void UnloadAll()
    {
        for (int k = 0; k < Count; k++)
        {
            if (!_loaded[k]) continue;
            if (_shaders[k].Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shaders[k]);
            _loaded[k] = false;
        }
    }

    private void SendPass(Shader s, in LitLocations l)
    {
        ref var p = ref Pass;
        Raylib.SetShaderValue(s, l.LightDir, p.LightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.LightColor, p.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.AmbientSky, p.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.AmbientGround, p.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.ViewPos, p.ViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogColor, p.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.FogParams, p.FogParams, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.ShadowParams, p.ShadowParams, ShaderUniformDataType.Vec4);
        if (p.Shadows)
        {
            Raylib.SetShaderValueMatrix(s, l.LightVP, ViewMath.ToGpu(p.LightViewProj));
            Raylib.SetShaderValue(s, l.Texture2, 2, ShaderUniformDataType.Int);
        }
    }

    private void Load(int k)
    {
        _loaded[k] = true;
        var v = (LitVariant)k;
        var defines = "#version 330\n";
        if ((v & LitVariant.Cutout) != 0) defines += "#define CUTOUT\n";
        if ((v & LitVariant.Unlit) != 0) defines += "#define UNLIT\n";
        if ((v & LitVariant.Shadows) != 0) defines += "#define SHADOWS\n";
        if ((v & LitVariant.LightMap) != 0) defines += "#define LIGHTMAP\n";
        if ((v & LitVariant.Specular) != 0) defines += "#define SPECULAR\n";
        if ((v & LitVariant.Emissive) != 0) defines += "#define EMISSIVE\n";
        var fog = v & LitVariant.FogExp2;
        if (fog == LitVariant.FogLinear) defines += "#define FOG_LINEAR\n";
        else if (fog == LitVariant.FogExp) defines += "#define FOG_EXP\n";
        else if (fog == LitVariant.FogExp2) defines += "#define FOG_EXP2\n";
        var s = Raylib.LoadShaderFromMemory(Shaders.LitVertex, defines + Shaders.LitFragment);
        // A failed compile leaves the library's plain shader in its place: unlit, but still drawn.
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault()) Log.Error("The lighting shader for " + v + " did not compile.");
        _shaders[k] = s;
        _locations[k] = new LitLocations
        {
            LightVP = Loc(s, "lightVP"), UvMain = Loc(s, "uvMain"), UvLight = Loc(s, "uvLight"),
            LightDir = Loc(s, "lightDir"), LightColor = Loc(s, "lightColor"), AmbientSky = Loc(s, "ambientSky"),
            AmbientGround = Loc(s, "ambientGround"), ViewPos = Loc(s, "viewPos"), FogColor = Loc(s, "fogColor"),
            FogParams = Loc(s, "fogParams"), MatParams = Loc(s, "matParams"), SurfParams = Loc(s, "surfParams"),
            ShadowParams = Loc(s, "shadowParams"), Texture2 = Loc(s, "texture2"),
        };
    }

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);
}
