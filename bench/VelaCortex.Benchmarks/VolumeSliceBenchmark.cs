using BenchmarkDotNet.Attributes;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.Benchmarks;

/// <summary>Sampling the cut cap's template cross-section, which runs whenever the slice plane moves.</summary>
[MemoryDiagnoser]
public class VolumeSliceBenchmark
{
    private VolumeSlice _sagittal = null!;
    private VolumeSlice _coronal = null!;
    private VolumeSlice _axial = null!;

    [GlobalSetup]
    public void LoadTemplate()
    {
        var template = NiftiVolume.Load(Path.Combine(AppContext.BaseDirectory, "assets", "ch2bet.nii.gz"));
        _sagittal = new VolumeSlice(template, VolumeAxis.X);
        _coronal = new VolumeSlice(template, VolumeAxis.Y);
        _axial = new VolumeSlice(template, VolumeAxis.Z);
    }

    [Benchmark]
    public bool Sagittal() => _sagittal.Sample(12.3f);

    [Benchmark]
    public bool Coronal() => _coronal.Sample(-20.6f);

    [Benchmark]
    public bool Axial() => _axial.Sample(15.5f);
}
