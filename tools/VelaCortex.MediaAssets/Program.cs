/*
 * Parses the arguments and builds the media, returning 0 on success, 2 with the usage for bad
 * arguments and 1 for the listed failures; other exceptions propagate.
 */
using VelaCortex.MediaAssets;

MediaAssetOptions options;
try
{
    options = MediaAssetOptions.Parse(args);
}
catch (ArgumentException error)
{
    Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine(MediaAssetOptions.Usage);
    return 2;
}

try
{
    MediaAssetBuilder.Build(options, Console.Out);
    return 0;
}
catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
{
    Console.Error.WriteLine(error.Message);
    return 1;
}
