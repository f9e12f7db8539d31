namespace VelaCortex.Engine;

/// <summary>Receives the triangle crossings of a ray query on a <see cref="MeshBvh"/>; a struct, so queries allocate nothing.</summary>
internal interface IRayHitSink
{
    void Add(float distance, int triangle);
}
