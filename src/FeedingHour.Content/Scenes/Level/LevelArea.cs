using System.Numerics;
using FeedingHour.Content.Building;
using FeedingHour.Engine.Core;

namespace FeedingHour.Content.Scenes.Level;

/// <summary>
/// One place of the mall, in one file: its layout, its static shell (laid out in <see cref="Shell"/>
/// on a worker thread while the scene prepares, merged per material and cached for the process), and
/// its objects, lights, sounds and story wiring (made in <see cref="Build"/>, under the area's own
/// root, so that a whole area can be found, culled or switched as one).
/// </summary>
internal abstract class LevelArea
{
    /// <summary>The name a player would give the place ("Food court"); its root is "Area: " + this.</summary>
    public abstract string Name { get; }

    /// <summary>A point on the area's walkable floor: where its marker stands.</summary>
    public abstract Vector3 Marker { get; }

    /// <summary>Which way a player standing on the marker looks to see the way on.</summary>
    public virtual float MarkerYaw => 0f;

    /// <summary>True where the marker stands in a crawlway: a player put there must crouch first.</summary>
    public virtual bool MarkerCrouched => false;

    public IReadOnlyList<MergedMesh> Meshes { get; private set; } = [];

    public IReadOnlyList<SolidBox> Solids { get; private set; } = [];

    public IReadOnlyList<Passage> Passages { get; private set; } = [];

    public string RootName => AreaRootPrefix + Name;

    public const string AreaRootPrefix = "Area: ";

    /// <summary>Lays out and merges the shell; pure data, safe on any thread.</summary>
    public void Prepare()
    {
        var g = new StaticGeometry();
        Shell(g);
        Meshes = g.Bake(Name);
        Solids = g.Solids;
        Passages = g.Passages;
    }

    /// <summary>The walls, floors, ceilings and furniture that never move.</summary>
    protected abstract void Shell(StaticGeometry g);

    /// <summary>The area's own objects under <paramref name="root"/>: lights, sounds, props, story.</summary>
    public abstract void Build(LevelBuild b, SceneObject root);
}
