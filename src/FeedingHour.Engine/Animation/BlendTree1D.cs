namespace FeedingHour.Engine.Animation;

/// <summary>
/// Blends clips by one float parameter (idle, walk, run by speed). Each child sits at a threshold;
/// a value between two thresholds weights those two linearly, a value outside the range plays the
/// nearest end. The children play in step: they share one normalized time, and the tree lasts the
/// weighted average of their lengths, so a walk and a run put their feet down together.
/// </summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> children = [];

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
    }

    public override string Name { get; }

    /// <summary>The float parameter that drives the blend.</summary>
    public string Parameter { get; }

    public int Count => children.Count;

    public float Threshold(int index) => children[index].Threshold;

    public AnimationClip Clip(int index) => children[index].Clip;

    /// <summary>Adds a child; thresholds must rise from one child to the next.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        if (children.Count > 0 && !(threshold > children[^1].Threshold))
        {
            throw new ArgumentException($"Blend tree '{Name}': thresholds must increase ({threshold} after {children[^1].Threshold}).", nameof(threshold));
        }

        children.Add((threshold, clip));
        return this;
    }

    /// <summary>Writes one weight per child for <paramref name="value"/>; the weights sum to 1.</summary>
    public void Weights(float value, Span<float> weights)
    {
        weights.Clear();
        var n = children.Count;
        if (n == 0)
        {
            return;
        }

        if (!(value > children[0].Threshold))
        {
            weights[0] = 1f;
            return;
        }

        if (value >= children[n - 1].Threshold)
        {
            weights[n - 1] = 1f;
            return;
        }

        for (var i = 1; i < n; i++)
        {
            if (value < children[i].Threshold)
            {
                var low = children[i - 1].Threshold;
                var t = (value - low) / (children[i].Threshold - low);
                weights[i - 1] = 1f - t;
                weights[i] = t;
                return;
            }
        }
    }
}
