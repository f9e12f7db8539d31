namespace VelaCortex.Desktop.Tests;

/// <summary>
/// Tests that call raylib in the test process (images, audio device): raylib keeps global state and is not thread-safe,
/// so they run one at a time and never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string Name = "Raylib in the test process";
}
