using System.Text.Json.Serialization;

namespace VelaCortex.Classroom.Anatomy.Volumes;

/// <summary>The brain manifest's JSON reader, generated at build: reading it at start costs no reflection.</summary>
[JsonSerializable(typeof(BrainAssetManifest))]
internal sealed partial class BrainAssetJsonContext : JsonSerializerContext;
