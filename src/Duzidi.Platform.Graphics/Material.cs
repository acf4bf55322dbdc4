using System.Numerics;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// Surface description the renderer reads each frame. Colours are linear RGBA in 0..1.
/// Colour and texture properties are addressed by name: "_BaseColor" (also "_Color") is <see cref="Color"/>,
/// "_EmissionColor" is <see cref="Emission"/>, "_BaseMap" (also "_MainTex") is <see cref="MainTexture"/>.
/// </summary>
public sealed class Material
{
    public const string BaseColorName = "_BaseColor";
    public const string EmissionColorName = "_EmissionColor";
    public const string BaseMapName = "_BaseMap";

    private static int s_nextId;
    private readonly List<(string Name, Vector4 Value)> _extraColors = new();
    private readonly List<(string Name, Texture? Value)> _extraTextures = new();

    public Material(string name)
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Creation order; a stable key for sorting and batching.</summary>
    public int Id { get; }

    /// <summary>Base colour, multiplied with the main texture and the vertex colour. Alpha matters only when transparent.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public Texture? MainTexture { get; set; }

    /// <summary>Light the surface gives off whatever the lighting (rgb; alpha unused).</summary>
    public Vector4 Emission { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Drawn with base colour × texture only: no lights, but fog still applies.</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended after the opaque pass, without depth writes.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw both sides (cards, leaves); normally back faces are culled.</summary>
    public bool DoubleSided { get; set; }

    public void SetColor(string name, Vector4 value)
    {
        switch (name)
        {
            case BaseColorName or "_Color":
                Color = value;
                return;
            case EmissionColorName:
                Emission = value;
                return;
        }

        for (var i = 0; i < _extraColors.Count; i++)
        {
            if (_extraColors[i].Name == name)
            {
                _extraColors[i] = (name, value);
                return;
            }
        }

        _extraColors.Add((name, value));
    }

    /// <summary>Unknown names read as opaque black until set.</summary>
    public Vector4 GetColor(string name)
    {
        switch (name)
        {
            case BaseColorName or "_Color":
                return Color;
            case EmissionColorName:
                return Emission;
        }

        foreach (var (n, v) in _extraColors)
        {
            if (n == name)
            {
                return v;
            }
        }

        return new Vector4(0f, 0f, 0f, 1f);
    }

    public bool HasColor(string name) =>
        name is BaseColorName or "_Color" or EmissionColorName || _extraColors.Exists(c => c.Name == name);

    public void SetTexture(string name, Texture? texture)
    {
        if (name is BaseMapName or "_MainTex")
        {
            MainTexture = texture;
            return;
        }

        for (var i = 0; i < _extraTextures.Count; i++)
        {
            if (_extraTextures[i].Name == name)
            {
                _extraTextures[i] = (name, texture);
                return;
            }
        }

        _extraTextures.Add((name, texture));
    }

    public Texture? GetTexture(string name)
    {
        if (name is BaseMapName or "_MainTex")
        {
            return MainTexture;
        }

        foreach (var (n, t) in _extraTextures)
        {
            if (n == name)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>A new material with the same properties (its own <see cref="Id"/>), for per-object tweaks.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name)
        {
            Color = Color,
            MainTexture = MainTexture,
            Emission = Emission,
            Unlit = Unlit,
            Transparent = Transparent,
            DoubleSided = DoubleSided,
        };
        m._extraColors.AddRange(_extraColors);
        m._extraTextures.AddRange(_extraTextures);
        return m;
    }

    public override string ToString() => Name;
}
