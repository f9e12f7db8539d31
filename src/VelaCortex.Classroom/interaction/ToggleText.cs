using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>A label that steps through a fixed list of texts, one per call, back to the first after the last.</summary>
public sealed class ToggleText : Component
{
    public List<string> texts = [];

    public int currentIdx;

    public TextLabel? ownTmp;

    protected override void OnStart()
    {
        ownTmp = GetComponent<TextLabel>();
        if (texts.Count > 0)
        {
            Show(texts[0]);
        }
    }

    public void Toggle()
    {
        // With no texts there is nothing to step to; the label keeps what it shows.
        if (texts.Count == 0)
        {
            return;
        }

        currentIdx = (currentIdx + 1) % texts.Count;
        Show(texts[currentIdx]);
    }

    private void Show(string text)
    {
        if (ownTmp is not null)
        {
            ownTmp.Text = text;
        }
    }
}
