namespace VelaCortex.Desktop.Speech;

/// <summary>
/// What one utterance was heard as: the best sentence of the grammar ("" for none), how much audio it took, how sure
/// the decoder is of it (the grammar's score less the phone loop's, per frame), whether the audio ran out first, and how long the
/// decision took from the end of that audio.
/// </summary>
internal readonly record struct HeardUtterance(string Text, double AudioSeconds, double Confidence, bool AudioEnded, TimeSpan Deciding)
{
    /// <summary>Too unsure to act on: other speech forced into the grammar.</summary>
    public bool Rejected => Text.Length > 0 && Confidence < UtteranceHearing.MinimumConfidence;
}
