using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Scenes;

/// <summary>
/// A recipe for a hierarchy of scene objects. Each spawn runs the recipe on a fresh, dormant root,
/// so references the recipe sets between its parts point inside that copy; the copy's OnCreate and
/// OnEnable hooks run before <see cref="Spawn"/> returns.
/// </summary>
public sealed class ObjectTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Spawn(World world, Scene scene, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (!scene.IsLoaded)
        {
            scene = world.Scenes.ActiveScene;
        }

        var root = scene.CreateRoot(Name, building: true);
        build(root);
        if (parent != null)
        {
            root.SetParent(parent, worldPositionStays: false);
        }

        root.Transform.SetPositionAndRotation(position, rotation);

        // Spawned by a scene that is still building: the scene wakes it with everything else.
        if (!scene.IsBuilding)
        {
            Scene.Awaken(world, [root]);
        }

        return root;
    }
}
