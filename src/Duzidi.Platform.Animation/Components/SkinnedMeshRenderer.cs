using System.Numerics;
using Duzidi.Platform.Core;
using Duzidi.Platform.Graphics;

namespace Duzidi.Platform.Animation;

/// <summary>
/// Skins <see cref="SharedMesh"/> by <see cref="Bones"/> and its blend-shape weights (0..100) into a mesh of its own,
/// which it hands to the <see cref="MeshRenderer"/> on the same object, so the renderer draws it as an ordinary mesh.
/// After the late step it takes the bones' matrices and the box they bound, only when a bone moved or a weight
/// changed; the vertices are computed when something reads them (the window drawing the mesh, or
/// <see cref="SkinnedMesh"/>), at most once per pose, so a mesh nobody draws is never skinned.
/// </summary>
public sealed class SkinnedMeshRenderer : Component, IMeshDeformer
{
    private Mesh? _sharedMesh;
    private SkinnedMeshPose? _skinning;
    private float[] _weights = Array.Empty<float>();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();
    private int[] _seenVersions = Array.Empty<int>();
    private int _seenOwnVersion = -1;
    private bool _dirty = true;
    private bool _unskinned;
    private Bounds _poseBounds;

    /// <summary>The source mesh with bone weights and bind poses in the space of this object.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            if (_skinning is not null)
            {
                _skinning.Output.Deformer = null;
            }

            _skinning = value is null ? null : new SkinnedMeshPose(value);
            if (_skinning is not null)
            {
                _skinning.Output.Deformer = this;
                _poseBounds = Bounds.Of(_skinning.Output);
            }

            Array.Resize(ref _weights, value?.BlendShapes.Count ?? 0);
            _dirty = true;
        }
    }

    /// <summary>Bone transforms in bind-pose order.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    /// <summary>The mesh the renderer draws, skinned to the current bones; null until a shared mesh is set.</summary>
    public Mesh? SkinnedMesh
    {
        get
        {
            Skin();
            return _skinning?.Output;
        }
    }

    /// <summary>Holds the skinned vertices of the last pose taken, without computing them.</summary>
    Bounds IMeshDeformer.Bounds => _poseBounds;

    /// <summary>The drawing backend's call; a disabled skinner leaves the mesh as it last was.</summary>
    void IMeshDeformer.Deform()
    {
        if (IsActiveAndEnabled)
        {
            Skin();
        }
    }

    /// <summary>Skins the vertices if the bones or weights changed since they were last computed.</summary>
    private void Skin()
    {
        TakePose();
        if (_unskinned && _skinning is { } skinning)
        {
            _unskinned = false;
            skinning.Apply(_boneMatrices, _weights);
        }
    }

    public int BlendShapeCount => _weights.Length;

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Weight 0..100 (values beyond extrapolate the morph); an index out of range is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index < (uint)_weights.Length && _weights[index] != weight)
        {
            _weights[index] = weight;
            _dirty = true;
        }
    }

    /// <summary>Takes the pose if anything changed; the animation system calls this after every late step.</summary>
    public void Refresh()
    {
        TakePose();
        var skinning = _skinning;
        var renderer = skinning is null ? null : GetComponent<MeshRenderer>();
        if (renderer is not null && !ReferenceEquals(renderer.Mesh, skinning!.Output))
        {
            renderer.Mesh = skinning.Output;
        }
    }

    /// <summary>The bones' matrices and the box they bound, when a bone moved or a weight changed.</summary>
    private void TakePose()
    {
        var skinning = _skinning;
        if (skinning is null)
        {
            return;
        }

        var bones = Bones;
        var count = skinning.Source.BindPoses?.Length ?? 0;
        if (_boneMatrices.Length != count)
        {
            _boneMatrices = new Matrix4x4[count];
            _seenVersions = new int[count];
            _dirty = true;
        }

        var own = Transform.WorldVersion;
        if (own != _seenOwnVersion)
        {
            _seenOwnVersion = own;
            _dirty = true;
        }

        for (var i = 0; i < count && i < bones.Length; i++)
        {
            if (bones[i].WorldVersion != _seenVersions[i])
            {
                _seenVersions[i] = bones[i].WorldVersion;
                _dirty = true;
            }
        }

        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        var toLocal = Transform.WorldToLocalMatrix;
        for (var i = 0; i < count; i++)
        {
            _boneMatrices[i] = i < bones.Length ? bones[i].LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }

        _poseBounds = skinning.PoseBounds(_boneMatrices, _weights);
        _unskinned = true;
    }

    protected override void OnEnable()
    {
        _dirty = true;
        Scene.TryGetSystem<AnimationSystem>()?.Add(this);
    }

    protected override void OnDisable() => Scene.TryGetSystem<AnimationSystem>()?.Remove(this);
}
