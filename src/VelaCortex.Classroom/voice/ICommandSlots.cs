namespace VelaCortex.Classroom.Voice;

/// <summary>What a command pattern's slots may be filled with.</summary>
public interface ICommandSlots
{
    /// <summary>The phrases that fill slot <paramref name="slot"/> (lower-case words) with the value each stands for; none for an unknown slot.</summary>
    IEnumerable<(string[] Phrase, string Value)> Phrases(string slot);
}
