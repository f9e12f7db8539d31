namespace VelaCortex.Classroom.Messaging;

/// <summary>The quiet application of a whole lesson on the teacher's headset.</summary>
public sealed partial class MQTTReceiver
{
    private bool _quiet;

    /// <summary>
    /// Runs <paramref name="apply"/> without publishing anything: a teacher taking up a lesson brings its own headset
    /// there, and the students, who show that lesson already, must not receive its steps as new presses.
    /// </summary>
    public void Quietly(Action apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var was = _quiet;
        _quiet = true;
        try
        {
            apply();
        }
        finally
        {
            _quiet = was;
        }
    }
}
