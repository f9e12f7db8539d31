namespace VelaCortex.Classroom.Platform;

/// <summary>The operating system's runtime permissions, as far as the microphone needs them.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It stands for the operating system's permission, not for a .NET permission type.")]
public interface IMicrophonePermission
{
    bool IsGranted(string permission);

    /// <summary>Asks the user for the permission; returns at once, without the answer.</summary>
    void Request(string permission);
}
