namespace VelaCortex.Desktop.Speech;

/// <summary>
/// The decoder's result for one utterance: the best sentence of the grammar ("" for none), its score and the phone
/// loop's over the same audio (log-probabilities in the decoder's units; higher is likelier), and the frames (10 ms
/// each) decoded.
/// </summary>
internal readonly record struct DecodedUtterance(string Text, int Score, int PhoneLoopScore, int Frames);
