namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>The NIfTI-1 datatype codes this reader understands.</summary>
public enum NiftiDataType : short
{
    UInt8 = 2,
    Int16 = 4,
    Int32 = 8,
    Float32 = 16,
    Float64 = 64,
    Int8 = 256,
    UInt16 = 512,
}
