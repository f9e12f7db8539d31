using System.Numerics;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition;

/// <summary>Small helpers for building scene objects: a shaped, coloured object and a text label.</summary>
public static class SceneObjects
{
    /// <summary>An object at a world pose with a mesh renderer of its own material.</summary>
    public static GameObject Shape(Engine.Scene scene, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, GameObject? parent = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var created = scene.CreateObject(name, parent);
        created.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        created.Transform.LocalScale = scale;
        created.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(name, color) });
        return created;
    }

    /// <summary>A <see cref="Shape"/> with a solid box collider of its size, so the desktop fingertip rests on it.</summary>
    public static GameObject SolidShape(Engine.Scene scene, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, GameObject? parent = null, Quaternion? rotation = null)
    {
        var created = Shape(scene, name, mesh, color, position, scale, parent, rotation);
        created.AddComponent(new BoxCollider());
        return created;
    }

    /// <summary>A text label at a world pose, facing along −z of <paramref name="rotation"/> (toward a viewer in front).</summary>
    public static TextLabel Label(Engine.Scene scene, string name, string text, Vector3 position, float lineHeight, float width, Color color, GameObject? parent = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var created = scene.CreateObject(name, parent);
        created.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        return created.AddComponent(new TextLabel { Text = text, LineHeight = lineHeight, Width = width, Color = color });
    }

    /// <summary>The rotation that turns an object's +z away from <paramref name="viewer"/>, upright, so its −z faces the viewer.</summary>
    public static Quaternion FacingAwayFrom(Vector3 position, Vector3 viewer)
    {
        var away = position - viewer;
        away.Y = 0f;
        return away.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotations.FromTo(Vector3.UnitZ, away);
    }
}
