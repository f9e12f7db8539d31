namespace VelaCortex.Engine;

/// <summary>Tag names the engine itself knows.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
}
