/*
 * Checks how NiftiVolume decodes values, chooses its transform, reports faults and puts off
 * reading voxels. NiftiTestFile supplies files whose values and transforms can be worked out by
 * hand. Read takes a whole stream at once, while Open takes a path and reads the header first, so
 * the tests of Open use real temporary files and compare the outcome with Read or damage the file
 * on purpose.
 */
using System.Numerics;
using VelaCortex.Classroom.Anatomy.Volumes;

namespace VelaCortex.Tools.Tests;

public sealed class NiftiVolumeTests
{
    public static TheoryData<short, float, float, float> DataTypes => new()
    {
        // datatype, expected value of voxel 7 (slope 1), with slope 2 and intercept 3 applied to the same voxel
        { 2, 7f, 2f, 3f },
        { 4, 2f, 2f, 3f },
        { 8, 6995f, 2f, 3f },
        { 16, 7.25f, 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(DataTypes))]
    public void Reads_each_datatype_plain_and_gzipped_with_scaling(short dataType, float value, float slope, float intercept)
    {
        var plain = new NiftiTestFile { DataType = dataType }.Bytes();
        var scaled = new NiftiTestFile { DataType = dataType, Slope = slope, Intercept = intercept }.Bytes();

        // Both forms are read under the name test.nii, so gzip has to be recognised by its content
        // and not by the extension.
        foreach (var bytes in new[] { plain, NiftiTestFile.Gzip(plain) })
        {
            var volume = NiftiVolume.Read(new MemoryStream(bytes), "test.nii");
            Assert.Equal((NiftiDataType)dataType, volume.DataType);
            Assert.Equal((NiftiTestFile.SizeX, NiftiTestFile.SizeY, NiftiTestFile.SizeZ), (volume.SizeX, volume.SizeY, volume.SizeZ));
            // Voxel (1, 2, 0) is number 1 + 3 · (2 + 4 · 0) = 7 in the file.
            Assert.Equal(value, volume[1, 2, 0]);
        }

        // For datatype 4 the stored 2 becomes 2 · 2 + 3 = 7.
        Assert.Equal((value * slope) + intercept, NiftiVolume.Read(new MemoryStream(NiftiTestFile.Gzip(scaled)), "test.nii.gz")[1, 2, 0]);
    }

    [Fact]
    public void Takes_the_sform_when_set_and_the_qform_otherwise()
    {
        var sform = NiftiVolume.Read(new MemoryStream(new NiftiTestFile().Bytes()), "s.nii");
        var qform = NiftiVolume.Read(new MemoryStream(new NiftiTestFile { UseSform = false }.Bytes()), "q.nii");

        // By the sform, x = 2 − 90, y = 3 − 126 and z = 0.5 · 2 + 2 · 1 − 72 = −69; the shear
        // makes z depend on i as well. The file's qform is set too, so this also shows which one
        // takes precedence.
        Assert.Equal(new Vector3(-88f, -123f, -69f), sform.VoxelToWorldPoint(new Vector3(2, 3, 1)));
        Assert.Equal(new Vector3(2, 3, 1), sform.WorldToVoxelPoint(new Vector3(-88f, -123f, -69f)), new Vector3Tolerance(1e-4f));
        // 180° about z negates x and y; qfac −1 negates k; spacing 2, 3, 4.
        Assert.Equal(new Vector3(10f - 4f, 20f - 9f, 30f - 4f), qform.VoxelToWorldPoint(new Vector3(2, 3, 1)), new Vector3Tolerance(1e-4f));
    }

    public static TheoryData<string, byte[], string> BadFiles
    {
        get
        {
            // Each case spoils one thing in a file that is otherwise good, so the expected message
            // can have only that cause.
            var good = new NiftiTestFile().Bytes();
            return new()
            {
                { "bad magic", new NiftiTestFile { Magic = "ni1" }.Bytes(), "bad magic" },
                { "truncated header", good[..200], "truncated header" },
                { "truncated data", good[..^5], "truncated voxel data" },
                { "truncated gzip", NiftiTestFile.Gzip(good)[..60], "brain.nii.gz: " },
                { "unsupported datatype", new NiftiTestFile { DataType = 128 }.Bytes(), "unsupported datatype 128" },
                { "not NIfTI", new byte[400], "sizeof_hdr" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_an_error_naming_the_file_and_the_fault(string caseName, byte[] bytes, string message)
    {
        // All cases go in under one .gz name although most are not compressed; the error must
        // start with the name it was given.
        var error = Assert.Throws<InvalidDataException>(() => NiftiVolume.Read(new MemoryStream(bytes), "brain.nii.gz"));

        Assert.StartsWith("brain.nii.gz: ", error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{caseName}: {error.Message}");
    }

    [Fact]
    public void An_opened_file_has_its_header_at_once_and_reads_its_voxels_at_their_first_use()
    {
        // The random name keeps test runs from meeting in the shared temporary folder.
        var path = Path.Combine(Path.GetTempPath(), $"velacortex-open-{Guid.NewGuid():N}.nii.gz");
        var bytes = NiftiTestFile.Gzip(new NiftiTestFile { DataType = 4, Slope = 2f, Intercept = 3f, UseSform = false }.Bytes());
        try
        {
            File.WriteAllBytes(path, bytes);
            var read = NiftiVolume.Read(new MemoryStream(bytes), "brain.nii.gz");

            var opened = NiftiVolume.Open(path);

            // This must come before anything that touches Voxels, since their first use reads them
            // for good.
            Assert.False(opened.VoxelsRead);
            Assert.Equal((read.SizeX, read.SizeY, read.SizeZ, read.DataType), (opened.SizeX, opened.SizeY, opened.SizeZ, opened.DataType));
            Assert.Equal(read.VoxelToWorld, opened.VoxelToWorld);

            // A slice whose plane misses the volume (a parked cut) reads no voxel; one that crosses it reads them.
            var slice = new VolumeSlice(opened, VolumeAxis.X);
            Assert.False(slice.Sample(1e6f));
            Assert.False(opened.VoxelsRead);
            // The plane goes through the middle of the volume: by the qform, i = 1 lies at x = 10
            // − 2 = 8, between 10 and 6.
            Assert.True(slice.Sample(opened.VoxelToWorldPoint(new Vector3(1, 1, 0)).X));
            Assert.True(opened.VoxelsRead);
            Assert.Equal(read.Voxels, opened.Voxels);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_opened_file_with_a_bad_header_fails_at_once_and_one_with_damaged_voxels_at_their_first_use()
    {
        var path = Path.Combine(Path.GetTempPath(), $"velacortex-open-{Guid.NewGuid():N}.nii");
        var good = new NiftiTestFile().Bytes();
        try
        {
            // A wrong magic shows in the header, so Open itself must throw.
            File.WriteAllBytes(path, new NiftiTestFile { Magic = "ni1" }.Bytes());
            Assert.Contains("bad magic", Assert.Throws<InvalidDataException>(() => NiftiVolume.Open(path)).Message, StringComparison.Ordinal);

            // The same path is written again, so the failed Open must not have kept the file
            // locked.
            File.WriteAllBytes(path, good[..^5]);
            // Five of the 24 voxel bytes are missing but the header is whole: Open succeeds, and
            // the error waits until Voxels is asked for.
            var truncated = NiftiVolume.Open(path);
            Assert.Contains("truncated voxel data", Assert.Throws<InvalidDataException>(() => truncated.Voxels).Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Compares by distance, for results that pass through rotation or inversion and need not be
    /// exact.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Near points can count as equal, so they must share a hash; a constant is the simple way
        /// to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
