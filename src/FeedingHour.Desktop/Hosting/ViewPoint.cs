using System.Globalization;
using System.Numerics;
using FeedingHour.Engine.Core;
using FeedingHour.Game.Player;

namespace FeedingHour.Desktop.Hosting;

/// <summary>
/// Where --view-from puts the player once the starting scene has loaded: a spot and a heading, so that
/// --bench can measure the frame with the camera in any area without walking there.
/// </summary>
internal readonly record struct ViewPoint(Vector3 Position, float Yaw)
{
    /// <summary>The tag the player's object carries.</summary>
    public const string PlayerTag = PlayerTags.Player;

    /// <summary>Reads "X,Y,Z" or "X,Y,Z,YAW" (metres and degrees); false for anything else.</summary>
    public static bool TryParse(string text, out ViewPoint point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length is not (3 or 4))
        {
            return false;
        }

        Span<float> values = stackalloc float[4];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return false;
            }
        }

        point = new ViewPoint(new Vector3(values[0], values[1], values[2]), parts.Length == 4 ? values[3] : 0f);
        return true;
    }

    /// <summary>Moves the outermost object tagged <see cref="PlayerTag"/> there; false when the scene has none.</summary>
    public bool Apply(World world, Log log)
    {
        foreach (var scene in world.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (FindTagged(root) is { } player)
                {
                    player.Transform.Position = Position;
                    player.Transform.EulerAngles = new Vector3(0f, Yaw, 0f);
                    log.Info(string.Create(CultureInfo.InvariantCulture, $"View from ({Position.X:0.##}, {Position.Y:0.##}, {Position.Z:0.##}) facing {Yaw:0.#}°: '{player.Name}' was moved there."));
                    return true;
                }
            }
        }

        log.Warning($"--view-from: the scene has no object tagged \"{PlayerTag}\"; the view stays where it is.");
        return false;
    }

    private static SceneObject? FindTagged(SceneObject o)
    {
        if (o.CompareTag(PlayerTag))
        {
            return o;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindTagged(t.GetChild(i).SceneObject) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
