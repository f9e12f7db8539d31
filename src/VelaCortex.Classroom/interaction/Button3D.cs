using VelaCortex.Engine;

namespace VelaCortex.Classroom.Interaction;

/// <summary>A button pressed by touching its trigger: one press per contact, at most one per <see cref="timeToInteract"/>.</summary>
public sealed class Button3D : Component
{
    public Color activeColor = Color.White;

    public EventList pressed = new();

    public float timeToInteract = 0.2f;

    public float cooldown;

    public bool state;

    public Color startingColor = Color.White;

    public MeshRenderer? ownRenderer;

    protected override void OnStart()
    {
        ownRenderer = GetComponent<MeshRenderer>();
        if (ownRenderer is not null)
        {
            startingColor = ownRenderer.Material.Color;
        }
    }

    protected override void OnFrame() => cooldown = Math.Max(cooldown - Scene.Time.DeltaTime, 0f);

    protected override void OnTriggerEnter(Collider other)
    {
        // The cooldown stops at exactly 0, so anything above the smallest positive float is still pending.
        if (state || cooldown > float.Epsilon)
        {
            return;
        }

        state = true;
        cooldown = timeToInteract;
        pressed.Invoke();
        SetColor(activeColor);
        Scene.Log.Info("I have been pressed!");
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Any collider leaving releases the button, not only the one that pressed it.
        if (!state)
        {
            return;
        }

        state = false;
        SetColor(startingColor);
    }

    /// <summary>
    /// Lets go of a press whose trigger exit never came, as when the button was hidden while touched (a hidden object hears
    /// no contacts and runs no frames): without it, the shown button would stay pressed, its cooldown frozen, and ignore the next touch.
    /// </summary>
    public void Release()
    {
        cooldown = 0f;
        if (!state)
        {
            return;
        }

        state = false;
        SetColor(startingColor);
    }

    /// <summary>Runs the press listeners without touching the state, the cooldown or the colour.</summary>
    public void Interact() => pressed.Invoke();

    private void SetColor(Color color)
    {
        if (ownRenderer is not null)
        {
            ownRenderer.Material.Color = color;
        }
    }
}
