/*
 * Holds the whole-number lattice coordinates of one voxel, compared by value.
 */
namespace VelaCortex.BrainAssets;

internal readonly record struct VoxelIndex(int X, int Y, int Z);
