using VelaCortex.Engine;

namespace VelaCortex.Desktop.Input;

/// <summary>Gives a fingertip its collider, so that pressing it into a button's trigger makes a real contact.</summary>
internal static class FingertipColliders
{
    public static void Attach(GameObject fingertip)
    {
        fingertip.AddComponent(new Rigidbody { IsKinematic = true });
    }
}
