using System.Numerics;

namespace Duzidi.Platform.Animation;

/// <summary>Local transforms of a skeleton's bones, plus their model-space results after <see cref="Pose.ComputeModel"/>.</summary>
public sealed class Pose
{
    public Pose(int boneCount)
    {
        LocalPositions = new Vector3[boneCount];
        LocalRotations = new Quaternion[boneCount];
        LocalScales = new Vector3[boneCount];
        ModelPositions = new Vector3[boneCount];
        ModelRotations = new Quaternion[boneCount];
        ModelMatrices = new Matrix4x4[boneCount];
        Array.Fill(LocalRotations, Quaternion.Identity);
        Array.Fill(LocalScales, Vector3.One);
        Array.Fill(ModelRotations, Quaternion.Identity);
        Array.Fill(ModelMatrices, Matrix4x4.Identity);
    }

    public int Count => LocalPositions.Length;

    public Vector3[] LocalPositions { get; }

    public Quaternion[] LocalRotations { get; }

    public Vector3[] LocalScales { get; }

    /// <summary>Bone origins in the rig root's space.</summary>
    public Vector3[] ModelPositions { get; }

    /// <summary>Bone rotations in the rig root's space (scale ignored).</summary>
    public Quaternion[] ModelRotations { get; }

    /// <summary>Bone-to-root matrices (row vectors: v * M).</summary>
    public Matrix4x4[] ModelMatrices { get; }

    /// <summary>Fills the model-space arrays from the local ones, parents first.</summary>
    public void ComputeModel(Skeleton skeleton)
    {
        for (var i = 0; i < Count; i++)
        {
            var local = Matrix4x4.CreateScale(LocalScales[i])
                * Matrix4x4.CreateFromQuaternion(LocalRotations[i])
                * Matrix4x4.CreateTranslation(LocalPositions[i]);
            var parent = skeleton.Parent(i);
            if (parent < 0)
            {
                ModelMatrices[i] = local;
                ModelRotations[i] = LocalRotations[i];
            }
            else
            {
                ModelMatrices[i] = local * ModelMatrices[parent];
                ModelRotations[i] = Quaternion.Normalize(ModelRotations[parent] * LocalRotations[i]);
            }

            ModelPositions[i] = ModelMatrices[i].Translation;
        }
    }

    /// <summary>Sets a bone's model-space rotation by changing its local one; children follow on the next <see cref="ComputeModel"/>.</summary>
    public void SetModelRotation(Skeleton skeleton, int bone, Quaternion modelRotation)
    {
        var parent = skeleton.Parent(bone);
        var parentRotation = parent < 0 ? Quaternion.Identity : ModelRotations[parent];
        LocalRotations[bone] = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * modelRotation);
        ModelRotations[bone] = modelRotation;
    }

    public void CopyLocalsFrom(Pose other)
    {
        other.LocalPositions.CopyTo(LocalPositions, 0);
        other.LocalRotations.CopyTo(LocalRotations, 0);
        other.LocalScales.CopyTo(LocalScales, 0);
    }
}
