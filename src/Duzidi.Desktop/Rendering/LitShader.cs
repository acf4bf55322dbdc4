/*
 * Compiles the lighting shader, looks up its uniforms by name and feeds them in three steps.
 * SetFrame comes first in a frame: it sends the view, ambient and fog values and converts the
 * lights into _packed. UseLights then copies the chosen entries of _packed into the shader's
 * arrays, skipping the upload when the choice has not changed since the last one. SetMaterial sets
 * the surface values and puts the texture into the shared Raylib material.
 */
using System.Numerics;
using Duzidi.Platform.Graphics;
using Raylib_cs;

namespace Duzidi.Desktop.Rendering;

/// <summary>The lighting shader and its uniform slots; frame uniforms once per frame, material uniforms per draw.</summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// Staging arrays for UseLights: entry i in all four describes the same light, as in the
    /// shader's uniform arrays.
    /// </summary>
    private readonly Vector4[] _posType = new Vector4[LitShaderSource.MaxLights];
    private readonly Vector4[] _dirRange = new Vector4[LitShaderSource.MaxLights];
    private readonly Vector4[] _colorCos = new Vector4[LitShaderSource.MaxLights];
    private readonly float[] _cosInner = new float[LitShaderSource.MaxLights];
    private readonly int _baseColor, _emission, _unlit, _transparent, _viewPos, _ambient, _fogColor, _fogParams;
    private readonly int _lightCount, _lightPosType, _lightDirRange, _lightColorCos, _lightCosInner;
    private readonly List<int> _uploaded = new();
    private PackedLight[] _packed = new PackedLight[16];
    /// <summary>
    /// An empty _uploaded list is not enough to go by: after SetFrame it would match an empty
    /// choice, and the shader would keep the light count of the last upload.
    /// </summary>
    private bool _uploadedValid;
    private Raylib_cs.Material _material;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        // A shader that fails to compile comes back as Raylib's default one.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile; see the log above.");
        }

        _baseColor = Raylib.GetShaderLocation(Shader, "baseColor");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _transparent = Raylib.GetShaderLocation(Shader, "transparent");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _lightPosType = Raylib.GetShaderLocation(Shader, "lightPosType");
        _lightDirRange = Raylib.GetShaderLocation(Shader, "lightDirRange");
        _lightColorCos = Raylib.GetShaderLocation(Shader, "lightColorCos");
        _lightCosInner = Raylib.GetShaderLocation(Shader, "lightCosInner");

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The Raylib material every draw goes through; its albedo texture is swapped per draw.</summary>
    public Raylib_cs.Material Material => _material;

    /// <summary>View, fog and ambient, and the frame's lights packed once; <see cref="UseLights"/> then picks per draw.</summary>
    public void SetFrame(in RenderView view, RenderSettings env, List<RenderLight> lights)
    {
        Raylib.SetShaderValue(Shader, _viewPos, GlFrame.Point(view.Position), ShaderUniformDataType.Vec3);
        var a = env.AmbientColor;
        Raylib.SetShaderValue(Shader, _ambient, new Vector3(a.X, a.Y, a.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, env.FogColor, ShaderUniformDataType.Vec4);
        // An end distance of zero or less turns fog off even when it is enabled.
        var fogOn = env.Fog && env.FogEndDistance > 0f;
        Raylib.SetShaderValue(Shader, _fogParams, new Vector3(env.FogStartDistance, env.FogEndDistance, fogOn ? 1f : 0f), ShaderUniformDataType.Vec3);

        if (_packed.Length < lights.Count)
        {
            // Grows to at least double, so 20 lights turn 16 slots into 32, while 40 lights take
            // 40. Old entries need no copying because the loop below rewrites those in use.
            _packed = new PackedLight[Math.Max(lights.Count, _packed.Length * 2)];
        }

        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // SpotAngle is the full cone in degrees. An angle of 60 gives a half angle of 30
            // degrees, with cosine 0.866, and an inner edge at 35% of that, 10.5 degrees, with
            // cosine 0.983. The clamp holds the half angle between 0.5 and 89.5 degrees, so the
            // outer cosine stays above zero.
            var halfOuter = Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * 0.017453292f;
            var color = new Vector3(l.Color.X, l.Color.Y, l.Color.Z) * l.Intensity;
            // The light type travels as a float in W, which the shader rounds back to an int.
            // Range is held at 1e-3 or more because the shader divides by it.
            _packed[i] = new PackedLight(
                new Vector4(GlFrame.Point(l.Position), (float)l.Type),
                new Vector4(GlFrame.Direction(SafeNormal(l.Direction)), MathF.Max(l.Range, 1e-3f)),
                new Vector4(color, MathF.Cos(halfOuter)),
                MathF.Cos(halfOuter * 0.35f));
        }

        _uploaded.Clear();
        // The same indices may now stand for other lights, so the next UseLights must upload.
        _uploadedValid = false;
    }

    /// <summary>Uploads the chosen lights (indices into the frame's list) unless the same set is already there.</summary>
    public void UseLights(List<int> chosen)
    {
        // Choices past the eighth are ignored, both here and in the comparison.
        var count = Math.Min(chosen.Count, LitShaderSource.MaxLights);
        if (_uploadedValid && SameAsUploaded(chosen, count))
        {
            return;
        }

        _uploaded.Clear();
        for (var i = 0; i < count; i++)
        {
            var p = _packed[chosen[i]];
            _posType[i] = p.PosType;
            _dirRange[i] = p.DirRange;
            _colorCos[i] = p.ColorCos;
            _cosInner[i] = p.CosInner;
            _uploaded.Add(chosen[i]);
        }

        _uploadedValid = true;
        Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        // With no lights the arrays keep their old values, which the shader does not read because
        // its loop stops at lightCount.
        if (count > 0)
        {
            Raylib.SetShaderValueV(Shader, _lightPosType, _posType.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _lightDirRange, _dirRange.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _lightColorCos, _colorCos.AsSpan(0, count), ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _lightCosInner, _cosInner.AsSpan(0, count), ShaderUniformDataType.Float, count);
        }
    }

    public unsafe void SetMaterial(Platform.Graphics.Material m, Texture2D texture)
    {
        Raylib.SetShaderValue(Shader, _baseColor, m.Color, ShaderUniformDataType.Vec4);
        var e = m.Emission;
        Raylib.SetShaderValue(Shader, _emission, new Vector3(e.X, e.Y, e.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, m.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _transparent, m.Transparent ? 1 : 0, ShaderUniformDataType.Int);
        // Maps is a pointer, so copies of the struct handed out by Material see the new texture
        // too.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public unsafe void Dispose()
    {
        // The default material's maps hold Raylib's default texture, which must not be freed.
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(Shader);
    }

    /// <summary>
    /// Compares in order, so [1, 2] after [2, 1] uploads again although the set is the same.
    /// </summary>
    private bool SameAsUploaded(List<int> chosen, int count)
    {
        if (_uploaded.Count != count)
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (_uploaded[i] != chosen[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A vector too short to normalise becomes +Z instead of being divided by almost zero;
    /// GlFrame.Direction then turns that into -Z.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }
}

/// <summary>One light in the shader's layout, in the OpenGL frame.</summary>
internal readonly record struct PackedLight(Vector4 PosType, Vector4 DirRange, Vector4 ColorCos, float CosInner);
