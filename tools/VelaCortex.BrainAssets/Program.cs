/*
 * Parses the arguments, runs the build and maps the outcome to an exit code: 0 for success, 1 for
 * an I/O, access or data failure, 2 for bad arguments.
 */
using VelaCortex.BrainAssets;

BrainAssetOptions options;
try
{
    options = BrainAssetOptions.Parse(args);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine(BrainAssetOptions.Usage);
    return 2;
}

try
{
    BrainAssetBuilder.Build(options, Console.Out);
    return 0;
}
catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(error.Message);
    return 1;
}
