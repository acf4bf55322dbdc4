using Duzidi.Platform.Core;

namespace Duzidi.Platform.Graphics;

/// <summary>
/// Draws <see cref="Mesh"/> at its object's transform, once per material. <see cref="Component.Enabled"/> is the renderer switch.
/// Static renderers (this flag, or the object's) are merged into level batches: moving one re-merges the level, so keep them still.
/// </summary>
public sealed class MeshRenderer : Component, ISystemSlotted
{
    private Material[] _materials = [];
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;

    public Mesh? Mesh { get; set; }

    /// <summary>Materials, each drawing the whole mesh; an empty list draws nothing.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>The first material; setting it replaces the first slot (or creates it).</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                _materials = [];
            }
            else if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    public bool IsStatic { get; set; }

    /// <summary>Inside the view volume of an enabled camera at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    internal bool EffectivelyStatic => IsStatic || SceneObject.IsStatic;

    internal int SystemSlot { get; set; } = -1;

    int ISystemSlotted.SystemSlot { get => SystemSlot; set => SystemSlot = value; }

    // What the last static gather saw, to notice edits of a static renderer.
    internal bool GatheredStatic { get; set; }

    internal int GatheredTransformVersion { get; set; }

    internal Mesh? GatheredMesh { get; set; }

    internal int GatheredMeshVersion { get; set; }

    internal Material[] GatheredMaterials { get; set; } = [];

    /// <summary>World box of the mesh, refreshed when the transform or the mesh changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null)
            {
                var p = Transform.Position;
                return new Bounds(p, p);
            }

            var t = Transform;
            if (mesh.Deformer is { } deformer)
            {
                // Moves every frame without its vertices being computed: the deformer's box, not the mesh's.
                return deformer.Bounds.Transformed(t.LocalToWorldMatrix);
            }

            if (t.WorldVersion != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = Bounds.Of(mesh).Transformed(t.LocalToWorldMatrix);
                _boundsTransformVersion = t.WorldVersion;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }

            return _worldBounds;
        }
    }

    protected override void OnEnable() => Scene.TryGetSystem<GraphicsSystem>()?.Add(this);

    protected override void OnDisable() => Scene.TryGetSystem<GraphicsSystem>()?.Remove(this);
}
