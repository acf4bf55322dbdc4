/*
 * Turns the layers' current states into the local pose and the float property values. Evaluate
 * blends layer 0 over the rest pose, then lays each higher layer on top in index order. For each
 * layer, AccumulateLayer splits the weight between the states of a transition, AccumulateState
 * splits it between a state's clips, and AccumulateClip adds weighted samples to an Accumulator.
 * Sums are divided by their collected weight only afterwards, in Evaluate. State times and clip
 * weights are read here but not advanced.
 */
using System.Numerics;

namespace Duzidi.Platform.Animation;

public sealed partial class AnimatorRuntime
{
    /// <summary>
    /// Holds layer 0's sums. Both accumulators are reused by each Evaluate, so nothing in them
    /// outlives a call.
    /// </summary>
    private readonly Accumulator _scratch;
    /// <summary>
    /// Shared by the upper layers in turn; AccumulateLayer clears it before each one.
    /// </summary>
    private readonly Accumulator _layerScratch;

    /// <summary>Rebuilds <see cref="Pose"/> and <see cref="FloatValues"/> from the layers' current states.</summary>
    private void Evaluate()
    {
        var pose = Pose;
        var skeleton = Skeleton;
        Skeleton.ResetToRest(pose);

        // Base layer: keyed values, topped up with rest values where the blend does not reach full weight.
        var acc = _scratch;
        AccumulateLayer(_layers[0], acc);
        for (var b = 0; b < pose.Count; b++)
        {
            // No clip in the controller keys this bone, so it keeps the rest transform set by
            // ResetToRest.
            if (!_boneBound[b])
            {
                continue;
            }

            // If the playing clips reach this bone with weight 0.3 in total, rest values fill the
            // other 0.7 and the weight becomes 1. A sum of 1 or more gets no rest share and is
            // only divided by its weight below.
            var rest = 1f - acc.BoneWeights[b];
            if (rest > 0f)
            {
                acc.Positions[b] += skeleton.RestPosition(b) * rest;
                acc.AddRotation(b, skeleton.RestRotation(b), rest);
                acc.Scales[b] += skeleton.RestScale(b) * rest;
                acc.BoneWeights[b] = 1f;
            }

            var w = acc.BoneWeights[b];
            pose.LocalPositions[b] = acc.Positions[b] / w;
            pose.LocalRotations[b] = Quaternion.Normalize(acc.Rotations[b]);
            pose.LocalScales[b] = acc.Scales[b] / w;
        }

        for (var f = 0; f < FloatValues.Length; f++)
        {
            FloatAnimated[f] = acc.FloatWeights[f] > 0f;
            var rest = 1f - acc.FloatWeights[f];
            // With a sampled value of 8 at weight 0.25 and a default of 4, the result is 2 + 4 *
            // 0.75 = 5. At full weight the default has no influence.
            FloatValues[f] = rest > 0f ? acc.Floats[f] + (FloatDefaults[f] * MathF.Min(rest, 1f)) : acc.Floats[f] / acc.FloatWeights[f];
        }

        // Upper layers override what their clips key, by layer weight.
        for (var l = 1; l < _layers.Length; l++)
        {
            var layer = _layers[l];
            if (layer.Weight <= 0f)
            {
                continue;
            }

            var over = _layerScratch;
            AccumulateLayer(layer, over);
            for (var b = 0; b < pose.Count; b++)
            {
                var w = over.BoneWeights[b];
                if (w <= 0f)
                {
                    continue;
                }

                // Dividing by w recovers the clips' average, while t carries how strongly it
                // applies. Layer weight 0.5 and bone weight 0.4 move the pose 0.2 of the way from
                // the lower layers' result.
                var t = layer.Weight * MathF.Min(w, 1f);
                pose.LocalPositions[b] = Vector3.Lerp(pose.LocalPositions[b], over.Positions[b] / w, t);
                pose.LocalRotations[b] = Quaternion.Slerp(pose.LocalRotations[b], Quaternion.Normalize(over.Rotations[b]), t);
                pose.LocalScales[b] = Vector3.Lerp(pose.LocalScales[b], over.Scales[b] / w, t);
            }

            for (var f = 0; f < FloatValues.Length; f++)
            {
                var w = over.FloatWeights[f];
                if (w > 0f)
                {
                    FloatAnimated[f] = true;
                    var t = layer.Weight * MathF.Min(w, 1f);
                    FloatValues[f] += ((over.Floats[f] / w) - FloatValues[f]) * t;
                }
            }
        }
    }

    private void AccumulateLayer(LayerRuntime layer, Accumulator acc)
    {
        // Samples only ever add to the accumulator, so the previous layer's or frame's sums must
        // go first.
        acc.Clear();
        var current = layer.States[layer.Current];
        if (layer.InTransition)
        {
            var w = layer.TransitionWeight;
            AccumulateState(current, layer.CurrentTime, 1f - w, acc);
            AccumulateState(layer.States[layer.Next], layer.NextTime, w, acc);
        }
        else
        {
            AccumulateState(current, layer.CurrentTime, 1f, acc);
        }
    }

    private void AccumulateState(StateRuntime state, float normalized, float weight, Accumulator acc)
    {
        if (weight <= 0f)
        {
            return;
        }

        for (var i = 0; i < state.Clips.Length; i++)
        {
            // Each clip gets the same normalized time, converted by ClipTime for that clip, which
            // keeps blended clips at the same phase.
            var w = weight * state.Weights[i];
            if (w > 0f)
            {
                var binding = state.Clips[i];
                AccumulateClip(binding, state.ClipTime(binding.Clip, normalized), w, acc);
            }
        }
    }

    private void AccumulateClip(ClipBinding binding, float time, float weight, Accumulator acc)
    {
        var clip = binding.Clip;
        var tracks = clip.Transforms;
        for (var i = 0; i < tracks.Count; i++)
        {
            var bone = binding.Bones[i];
            // The track's path was not found in this skeleton when the clip was bound.
            if (bone < 0)
            {
                continue;
            }

            var track = tracks[i];
            // There is one weight per bone, not one per channel, so a channel the track lacks must
            // still contribute its rest value or the later division would shrink it.
            var position = track.Position is null ? Skeleton.RestPosition(bone) : track.SamplePosition(time);
            if (track.PositionRelative)
            {
                position += Skeleton.RestPosition(bone);
            }

            var rotation = track.Rotation is null ? Skeleton.RestRotation(bone) : track.Rotation.Evaluate(time);
            if (track.RotationRelative)
            {
                // The keyed rotation is applied first and the rest rotation after it, so the key
                // is read in the bone's rest frame.
                rotation = Skeleton.RestRotation(bone) * rotation;
            }

            var scale = track.Scale is null ? Skeleton.RestScale(bone) : track.SampleScale(time);
            if (bone == binding.RootBone)
            {
                // Travel leaves the pose as root motion: hold the start's horizontal place and heading.
                var start = clip.RootPlanarPosition(0f);
                var now = clip.RootPlanarPosition(time);
                // If the root has moved 1.5 along z since the clip's start, 1.5 is taken off here.
                // AddRootMotion reports such travel separately for layer 0, so leaving it in would
                // move the rig twice.
                position -= now - start;
                var yaw = AnimationClip.YawBetween(clip.RootYaw(0f), clip.RootYaw(time));
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw) * rotation;
            }

            acc.Positions[bone] += position * weight;
            acc.AddRotation(bone, rotation, weight);
            acc.Scales[bone] += scale * weight;
            acc.BoneWeights[bone] += weight;
        }

        var floats = clip.Floats;
        for (var i = 0; i < floats.Count; i++)
        {
            // Always a valid index, unlike the bones: Bind adds a property to the list when it is
            // new.
            var f = binding.Floats[i];
            acc.Floats[f] += floats[i].Curve.Evaluate(time) * weight;
            acc.FloatWeights[f] += weight;
        }
    }
}
