namespace VelaCortex.Classroom.Voice;

/// <summary>
/// One command's sentences (<see cref="Pattern"/>), the intent and fixed traits they stand for, and how the help list
/// says it (<see cref="Say"/>, with its slots written as in the pattern).
/// </summary>
public sealed class VoiceCommandForm(string intent, string pattern, string say, params (string Trait, string Value)[] traits)
{
    public string Intent { get; } = intent;

    public CommandPattern Pattern { get; } = new(pattern);

    public string Say { get; } = say;

    public IReadOnlyList<(string Trait, string Value)> Traits { get; } = traits;
}
