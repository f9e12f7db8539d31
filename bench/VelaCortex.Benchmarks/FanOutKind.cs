namespace VelaCortex.Benchmarks;

internal enum FanOutKind
{
    Visibility,
    Marker,
    Slice,
}
