using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.Rendering;

/// <summary>
/// Something drawn in the world: a mesh or a sprite. Hiding it is disabling the component. It is drawn
/// by the cameras whose culling mask holds its object's layer.
/// </summary>
public abstract class Renderer : Component
{
    private Material? material;
    private bool ownsMaterial;

    /// <summary>
    /// The material as assigned, possibly shared with other renderers. Changing it changes them all;
    /// assigning one makes the renderer share it.
    /// </summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or makes a default one), so
    /// changing what it returns never touches another renderer. Assigning a material shares it again
    /// until the next read, which copies it in turn.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                material = material?.Clone($"{material.Name} (own)") ?? new Material($"{Name} (own)");
                ownsMaterial = true;
            }

            return material!;
        }

        set => SharedMaterial = value;
    }

    /// <summary>True once <see cref="Material"/> has given this renderer a copy of its own.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    /// <summary>World-space box around what is drawn, kept up to date as the object moves.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The zone this renderer draws with: the nearest enabled <see cref="RenderZone"/> on its object or above it.</summary>
    public RenderZone? Zone { get; internal set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>False when there is no geometry to draw (no mesh, empty mesh, zero size).</summary>
    internal abstract bool HasSomethingToDraw { get; }

    protected internal override void OnEnable() => World.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => World.GetSystem<RenderSystem>().Remove(this);
}
