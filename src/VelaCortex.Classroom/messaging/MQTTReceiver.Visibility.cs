namespace VelaCortex.Classroom.Messaging;

/// <summary>The model's parts on the wire: local show and hide, published to the room as opacity 0 or 100, and received visibility commands.</summary>
public sealed partial class MQTTReceiver
{
    public void PubOpacity(int idx, int opacity)
        => PubRoom(MqttTopics.HoloBrainVR, "brain " + WireText.Integer(idx) + " " + WireText.Integer(opacity));

    public void PubHide(int idx) => PubOpacity(idx, 0);

    public void PubShow(int idx) => PubOpacity(idx, 100);

    public void ShowModel(int idx) => SetModelShown(idx, shown: true);

    public void HideModel(int idx) => SetModelShown(idx, shown: false);

    /// <summary>Flips a part and its label; the button keeps its colouring.</summary>
    public void ToggleOpacity(int idx)
    {
        if (!IsModelIndex(idx))
        {
            return;
        }

        var part = models[idx];
        part.SetActive(!part.ActiveSelf);
        var shown = part.ActiveSelf;
        PubOpacity(idx, shown ? 100 : 0);
        opacityButtonLabels[idx].Text = shown ? "Hide" : "Show";
    }

    /// <summary>Shows or hides a part on this headset with its label and colouring, and publishes nothing; an unknown index changes nothing.</summary>
    public void ApplyShown(int idx, bool shown)
    {
        if (!IsModelIndex(idx))
        {
            return;
        }

        models[idx].SetActive(shown);
        opacityButtonLabels[idx].Text = shown ? "Hide" : "Show";
        ButtonColorChangers[idx].MakeActive(shown);
    }

    /// <summary>A received visibility command: field 2 the model index, field 3 the opacity; above 20 shows.</summary>
    internal void ApplyVisibility(string text, bool withLabels)
    {
        var fields = text.Split(' ');
        var idx = WireText.ReadInteger(WireText.Part(fields, 1, "model index"), "model index");
        var opacity = WireText.ReadInteger(WireText.Part(fields, 2, "opacity"), "opacity");
        var shown = opacity > 20;
        models[idx].SetActive(shown);
        if (!withLabels)
        {
            return;
        }

        opacityButtonLabels[idx].Text = shown ? "Hide" : "Show";
        ButtonColorChangers[idx].MakeActive(shown);
    }

    private void SetModelShown(int idx, bool shown)
    {
        if (!IsModelIndex(idx))
        {
            return;
        }

        ApplyShown(idx, shown);
        PubOpacity(idx, shown ? 100 : 0);
    }

    // The three tables run in parallel; an index must name an entry in each.
    private bool IsModelIndex(int idx)
        => idx >= 0 && idx < models.Length && idx < opacityButtonLabels.Length && idx < ButtonColorChangers.Length;
}
