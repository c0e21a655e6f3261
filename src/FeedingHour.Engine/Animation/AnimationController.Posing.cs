/*
 * Turns the layers' playback times into local transforms, as the last step of Evaluate. Sample
 * first adds the weighted poses of a layer's current and fading states into that layer's Accum
 * array, one entry per part. WritePart then completes the base layer with the rest pose and blends
 * the higher layers over it in index order. It reads every layer, so all of them are accumulated
 * before the first part is written.
 */
using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Animation;

/// <summary>Posing: the weighted sum of every playing clip, per part and per layer, written to the transforms.</summary>
public sealed partial class AnimationController
{
    private void ApplyPose()
    {
        for (var l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var accum = layer.Accum;
            // Cleared even for a layer that is then skipped: zero weights tell WritePart that it
            // covers nothing, where old sums would keep showing the last pose.
            Array.Clear(accum);
            if (layer.Current < 0 || (l > 0 && layer.Weight <= 0f))
            {
                continue;
            }

            var weight = 1f;
            if (layer.Previous >= 0)
            {
                // Take sets Previous only when BlendSeconds is positive, so this does not divide
                // by zero. 0.1 s into a 0.4 s fade, the new state gets 0.25 and the old one 0.75.
                weight = GameMath.Clamp01(layer.FadeElapsed / layer.FadeSeconds);
                Sample(layer.States[layer.Previous], layer.PreviousTime, 1f - weight, accum);
            }

            Sample(layer.States[layer.Current], layer.Time, weight, accum);
        }

        for (var p = 0; p < parts.Length; p++)
        {
            WritePart(p);
        }
    }

    private void Sample(StateRuntime state, double normalizedTime, float weight, Accum[] accum)
    {
        if (weight <= 0f || state.Clips.Length == 0)
        {
            return;
        }

        UpdateWeights(state);
        for (var c = 0; c < state.Clips.Length; c++)
        {
            var w = weight * state.Weights[c];
            if (w <= 0f)
            {
                continue;
            }

            var binding = state.Clips[c];
            var clip = binding.Clip;
            var time = ClipTime(clip, normalizedTime);
            var tracks = clip.Tracks;
            for (var k = 0; k < tracks.Count; k++)
            {
                var partIndex = binding.Parts[k];
                if (partIndex < 0)
                {
                    continue;
                }

                var track = tracks[k];
                var pose = parts[partIndex].Rest;
                track.Sample(time, ref pose);
                accum[partIndex].Add(pose, track.Channels, w);
            }
        }
    }

    private static float ClipTime(AnimationClip clip, double normalizedTime)
    {
        if (clip.Loop)
        {
            return (float)((normalizedTime - Math.Floor(normalizedTime)) * clip.Length);
        }

        // For a 2 s clip, a time of 2.25 gives 0.5 s when looping but stays at 2 s here, holding
        // the end.
        return (float)(Math.Min(normalizedTime, 1.0) * clip.Length);
    }

    private void WritePart(int p)
    {
        var part = parts[p];
        var channels = part.Channels;
        var transform = part.Transform;
        ref var baseLayer = ref layers[0].Accum[p];

        var position = Fill(baseLayer.Position, baseLayer.PositionWeight, part.Rest.Position);
        var rotation = FillRotation(baseLayer.Rotation, baseLayer.RotationWeight, part.Rest.Rotation);
        var scale = Fill(baseLayer.Scale, baseLayer.ScaleWeight, part.Rest.Scale);

        for (var l = 1; l < layers.Length; l++)
        {
            ref var over = ref layers[l].Accum[p];
            var layerWeight = layers[l].Weight;
            if (over.PositionWeight > 0f)
            {
                // Dividing by the summed weight gives the average; the weight then limits the
                // blend. Halfway through a fade from a state that does not move this part the sum
                // is 0.5, so a layer weight of 0.8 blends by 0.4 and the layers below show
                // through.
                position = Vector3.Lerp(position, over.Position / over.PositionWeight, layerWeight * MathF.Min(1f, over.PositionWeight));
            }

            if (over.RotationWeight > 0f)
            {
                // The length of a quaternion sum is not its weight, so it is normalised, not
                // divided.
                rotation = Quaternion.Slerp(rotation, Quaternion.Normalize(over.Rotation), layerWeight * MathF.Min(1f, over.RotationWeight));
            }

            if (over.ScaleWeight > 0f)
            {
                scale = Vector3.Lerp(scale, over.Scale / over.ScaleWeight, layerWeight * MathF.Min(1f, over.ScaleWeight));
            }
        }

        // Unchanged parts are not written, so a still pose does not dirty the hierarchy every frame.
        if ((channels & (PoseChannels.Position | PoseChannels.Rotation)) != 0)
        {
            var newPosition = (channels & PoseChannels.Position) != 0 ? position : transform.LocalPosition;
            var newRotation = (channels & PoseChannels.Rotation) != 0 ? rotation : transform.LocalRotation;
            if (newPosition != transform.LocalPosition || newRotation != transform.LocalRotation)
            {
                transform.SetLocalPositionAndRotation(newPosition, newRotation);
            }
        }

        if ((channels & PoseChannels.Scale) != 0 && scale != transform.LocalScale)
        {
            transform.LocalScale = scale;
        }
    }

    /// <summary>The weighted sum, with the rest pose making up whatever weight the clips left uncovered.</summary>
    private static Vector3 Fill(Vector3 sum, float weight, Vector3 rest) =>
        weight >= 1f ? sum / weight : sum + (rest * (1f - weight));

    /// <summary>
    /// With weight 0 the sum is the zero quaternion of a cleared Accum, and adding the whole rest
    /// rotation gives Normalize a usable length.
    /// </summary>
    private static Quaternion FillRotation(Quaternion sum, float weight, Quaternion rest)
    {
        if (weight < 1f)
        {
            if (Quaternion.Dot(sum, rest) < 0f)
            {
                rest = -rest;
            }

            sum += rest * (1f - weight);
        }

        return Quaternion.Normalize(sum);
    }

    /// <summary>
    /// Has to run before Length or Heaviest, which read the Weights it overwrites in place. A
    /// single clip keeps its fixed weight of 1.
    /// </summary>
    private void UpdateWeights(StateRuntime state)
    {
        if (state.Tree != null)
        {
            state.Tree.Weights(floats[state.TreeParameter], state.Weights);
        }
    }
}
