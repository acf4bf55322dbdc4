/*
 * Resolves asset names for the registry: mesh and texture names are parsed and handed to the
 * factories, while material names are looked up in a table read from JSON. Register ties the three
 * together and runs ReadMaterials once, up front, so lookups by name return the same Material
 * instance each time. A mesh or texture name that does not parse yields null rather than an
 * exception, whereas a bad property in the material file throws a ContentException. Numbers are
 * parsed with the invariant culture, so names mean the same under any system locale.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Duzidi.Platform.Content;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// Meshes, textures and materials by name for scene files. Meshes are generated: "Cube", "Plane", "Sphere",
/// "Cylinder", "Capsule", "Cone", or sized as "Box:x,y,z" (UVs in world units, so textures tile), "Plane:w,d",
/// "Sphere:r", "Cylinder:r,h", "Capsule:r,h", "Cone:r,h"; "Boxes:x,y,z,cx,cy,cz,…" is several boxes in one mesh, six
/// numbers each: the size, then the centre. Textures are generated: "plaster", "woodfloor", "wood",
/// "metal", "tiles", "wallpaper", "fabric", optionally ":seed". Materials come from <c>materials.json</c>.
/// </summary>
public static class GraphicsAssets
{
    public static void Register(AssetRegistry registry, string? contentRoot)
    {
        // Both loaders go in before the materials are read, because ReadMaterials resolves texture
        // names through this same registry.
        registry.RegisterLoader(MeshByName);
        registry.RegisterLoader(TextureByName);
        // Without a content root the table stays empty and the material loader answers null to any
        // name.
        var materials = contentRoot != null ? ReadMaterials(Path.Combine(contentRoot, "materials.json"), registry) : new Dictionary<string, Material>();
        registry.RegisterLoader<Material>(name => materials.TryGetValue(name, out var m) ? m : null);
    }

    /// <summary>A generated mesh for a name, or null when the name is not one of the generated forms.</summary>
    public static Mesh? MeshByName(string name)
    {
        // Tested before Split, which rejects numbers that are not positive; box centres may be
        // zero or negative.
        if (name.StartsWith(BoxesPrefix, StringComparison.Ordinal))
        {
            return BoxesByName(name);
        }

        var (kind, args) = Split(name);
        // Null means the name had no colon. A malformed size arrives as an empty array instead, so
        // it cannot fall into the default sizes here.
        if (args == null)
        {
            return kind switch
            {
                "Cube" => MeshFactory.Box(Vector3.One, name: name),
                "Plane" => MeshFactory.Plane(1f, 1f, name: name),
                "Sphere" => MeshFactory.Sphere(0.5f, name: name),
                "Cylinder" => MeshFactory.Cylinder(0.5f, 1f, name: name),
                "Capsule" => MeshFactory.Capsule(0.5f, 2f, name: name),
                "Cone" => MeshFactory.Cone(0.5f, 1f, name: name),
                _ => null,
            };
        }

        // The number of arguments is part of the match: "Sphere:2" is a sphere of radius 2, while
        // "Sphere:2,3" and a failed parse (zero arguments) both end at null.
        return (kind, args.Length) switch
        {
            ("Box", 3) => MeshFactory.Box(new Vector3(args[0], args[1], args[2]), name: name),
            ("Plane", 2) => MeshFactory.Plane(args[0], args[1], name: name),
            ("Sphere", 1) => MeshFactory.Sphere(args[0], name: name),
            ("Cylinder", 2) => MeshFactory.Cylinder(args[0], args[1], name: name),
            ("Capsule", 2) => MeshFactory.Capsule(args[0], args[1], name: name),
            ("Cone", 2) => MeshFactory.Cone(args[0], args[1], name: name),
            _ => null,
        };
    }

    private const string BoxesPrefix = "Boxes:";

    // Sizes must be positive, centres anything finite; one bad number and the name is not a mesh.
    private static Mesh? BoxesByName(string name)
    {
        var text = name.AsSpan(BoxesPrefix.Length);
        // One more number than commas: two boxes are 12 numbers with 11 commas. Empty text counts
        // as one number and is refused below.
        var count = text.Count(',') + 1;
        if (count % 6 != 0)
        {
            return null;
        }

        var boxes = new (Vector3 Size, Vector3 Centre)[count / 6];
        // Holds the six numbers of the box being read; allocated outside the loop so the stack use
        // stays fixed however many boxes follow.
        Span<float> v = stackalloc float[6];
        var i = 0;
        foreach (var range in text.Split(','))
        {
            // Positions 0 to 2 of each group of six are the size and must be above zero; positions
            // 3 to 5 are the centre and need only be finite.
            if (!float.TryParse(text[range], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f) || (i % 6 < 3 && !(f > 0f)))
            {
                return null;
            }

            v[i % 6] = f;
            // The sixth number completes a box. For the second box, i runs from 6 to 11, and at 11
            // the entry boxes[1] is written.
            if (i % 6 == 5)
            {
                boxes[i / 6] = (new Vector3(v[0], v[1], v[2]), new Vector3(v[3], v[4], v[5]));
            }

            i++;
        }

        return MeshFactory.Boxes(boxes, name: name);
    }

    /// <summary>
    /// Splits an optional seed off the name and picks the generator by what is left; the kinds are
    /// case-sensitive.
    /// </summary>
    public static Texture? TextureByName(string name)
    {
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        var kind = colon < 0 ? name : name[..colon];
        // No colon means seed 1. A seed that is not an integer becomes -1 and so shares the
        // refusal of negative seeds: "wood:7" uses 7, "wood:x" gives null, and "wood:0" is
        // accepted.
        var seed = colon < 0 ? 1 : int.TryParse(name.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : -1;
        if (seed < 0)
        {
            return null;
        }

        return kind switch
        {
            "plaster" => TextureFactory.Plaster(seed),
            "woodfloor" => TextureFactory.WoodenFloor(seed),
            "wood" => TextureFactory.Wood(seed),
            "metal" => TextureFactory.Metal(seed),
            "tiles" => TextureFactory.Tiles(seed),
            "wallpaper" => TextureFactory.Wallpaper(seed),
            "fabric" => TextureFactory.Fabric(seed),
            _ => null,
        };
    }

    /// <summary>Reads materials: an object of name → { color, texture, emission, unlit, transparent, doubleSided }.</summary>
    public static Dictionary<string, Material> ReadMaterials(string path, AssetRegistry registry)
    {
        var result = new Dictionary<string, Material>(StringComparer.Ordinal);
        // A missing file is not an error; it means no materials are defined.
        if (!File.Exists(path))
        {
            return result;
        }

        // The document owns the memory behind its elements, so each value is converted while it is
        // still open.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var m = new Material(entry.Name);
            foreach (var p in entry.Value.EnumerateObject())
            {
                // The JSON getters throw InvalidOperationException on a value of the wrong kind,
                // and the lookups here throw FormatException; both are rethrown naming the file,
                // material and key.
                try
                {
                    switch (p.Name)
                    {
                        case "color": m.Color = ReadColor(p.Value); break;
                        case "emission": m.Emission = ReadColor(p.Value); break;
                        case "texture":
                            var t = p.Value.GetString() ?? "";
                            m.MainTexture = registry.TryGet<Texture>(t) ?? throw new FormatException($"no texture named '{t}'");
                            break;
                        case "unlit": m.Unlit = p.Value.GetBoolean(); break;
                        case "transparent": m.Transparent = p.Value.GetBoolean(); break;
                        case "doubleSided": m.DoubleSided = p.Value.GetBoolean(); break;
                        // An unknown key stops the load, so a misspelt property is reported
                        // instead of being ignored.
                        default: throw new FormatException("unknown key");
                    }
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException)
                {
                    throw new ContentException($"{path}: material '{entry.Name}', '{p.Name}': {ex.Message}");
                }
            }

            // When the file repeats a material name, the later entry replaces the earlier one.
            result[entry.Name] = m;
        }

        return result;
    }

    /// <summary>
    /// Uses the converter registered for Vector4; with none registered, the FormatException is
    /// wrapped by ReadMaterials like any other bad value.
    /// </summary>
    private static Vector4 ReadColor(JsonElement e) =>
        ValueConverters.TryGet(typeof(Vector4), out var c) ? (Vector4)c(e)! : throw new FormatException("no colour reader");

    /// <summary>
    /// Cuts "Kind:a,b" into its kind and positive numbers. "Cube" gives null arguments, "Box:1,2,3"
    /// gives three.
    /// </summary>
    private static (string Kind, float[]? Args) Split(string name)
    {
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            return (name, null);
        }

        var parts = name[(colon + 1)..].Split(',');
        var args = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // Written as a negated comparison so that NaN, for which every ordering test is false,
            // is refused along with zero and negatives.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out args[i]) || !(args[i] > 0f) || !float.IsFinite(args[i]))
            {
                // An empty array rather than null marks the failure, because null would tell
                // MeshByName that the bare name was used.
                return (name, Array.Empty<float>());
            }
        }

        return (name[..colon], args);
    }
}
