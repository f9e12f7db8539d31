using VelaCortex.Engine;

namespace VelaCortex.Desktop.Rendering;

/// <summary>
/// The keys the window's status lines offer, for the role that reads them: a student's pinches do not cut nor show the
/// marker, and a student's model is turned by the teacher alone, so a student's bar leaves those keys out and names the
/// raised hand instead. Items are separated by three spaces, which the status box wraps as units.
/// </summary>
internal static class HelpBar
{
    public static string[] Lines(bool teacher, Handedness dominant)
    {
        var dominantSide = dominant == Handedness.Left ? "left" : "right";
        var otherSide = dominant == Handedness.Left ? "right" : "left";
        var speakKey = dominant == Handedness.Left ? "E" : "Q";
        const string moving = "Right mouse: look   W A S D: walk (Shift: faster)   Home: back   Click: poke";
        const string typing = "Enter: type a command (\"hide the cerebellum\", \"show everything\")";
        return teacher
            ?
            [
                $"{moving}   E: pinch {dominantSide} index (cut)   R: {dominantSide} middle (marker)   Q: {otherSide} index   G: {otherSide} middle (grab, turn)   Esc: quit",
                $"{speakKey} (left index pinch): speak a command   {typing}",
            ]
            :
            [
                $"{moving}   H: raise your hand   Esc: quit",
                $"{speakKey} (left index pinch): speak a command   {typing}",
            ];
    }
}
