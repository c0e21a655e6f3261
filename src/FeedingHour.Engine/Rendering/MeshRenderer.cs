namespace FeedingHour.Engine.Rendering;

/// <summary>Draws a <see cref="Rendering.Mesh"/> at its object's pose with one material.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? cachedMesh;
    private int cachedTransformVersion = -1;
    private int cachedMeshVersion = -1;
    private Bounds worldBounds = Bounds.Empty;

    public Mesh? Mesh { get; set; }

    /// <summary>The mesh's local bounds carried into world space, recomputed only after the object or the mesh changed.</summary>
    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null)
            {
                return new Bounds(Transform.Position, Transform.Position);
            }

            var transform = Transform;
            if (!ReferenceEquals(mesh, cachedMesh) || mesh.Version != cachedMeshVersion || transform.Version != cachedTransformVersion)
            {
                worldBounds = mesh.Bounds.Transform(transform.LocalToWorld);
                cachedMesh = mesh;
                cachedMeshVersion = mesh.Version;
                cachedTransformVersion = transform.Version;
            }

            return worldBounds;
        }
    }

    internal override bool HasSomethingToDraw => Mesh is { TriangleCount: > 0 };
}
