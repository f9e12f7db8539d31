using System.Numerics;
using Raylib_cs;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;
using Transform = VelaCortex.Engine.Transform;

namespace VelaCortex.Desktop.Input;

/// <summary>
/// Mouse and keyboard in a window: the view is the head (hold the right button to look, WASD to move); the dominant
/// index fingertip follows the cursor into the scene, resting on the first solid surface or button under it, no farther
/// than the reach that the wheel sets; the left button pokes; E, R and Q pinch.
/// </summary>
internal sealed class DesktopInputDriver
{
    private const float LookRadiansPerPixel = 0.0035f;
    private const float WalkMetresPerSecond = 1.5f;
    private const float MinimumReach = 0.2f;
    private const float MaximumReach = 6f;
    private const float RayLength = 50f;
    private const float HoverGap = DesktopHands.FingertipRadius + 0.004f;

    private readonly Engine.Scene _scene;
    private readonly DesktopHands _hands;
    private readonly Transform _head;
    private readonly List<RaycastHit> _hits = [];
    private readonly int _solidMask;
    private readonly int _buttonsLayer;
    private float _yaw;
    private float _pitch;

    public DesktopInputDriver(Engine.Scene scene, DesktopHands hands, Transform head)
    {
        _scene = scene;
        _hands = hands;
        _head = head;
        _solidMask = ~Layers.GetMask("Hands");
        _buttonsLayer = Layers.NameToLayer("Buttons");
        var forward = head.Forward;
        _yaw = MathF.Atan2(forward.X, forward.Z);
        _pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
    }

    /// <summary>How far the fingertip reaches along the cursor's ray when no surface is nearer, in metres.</summary>
    public float Reach { get; private set; } = 1.2f;

    /// <param name="keyboardTaken">The keys type a command: they neither move nor pinch.</param>
    public void Update(Camera3D camera, float deltaTime, bool keyboardTaken)
    {
        Look();
        if (!keyboardTaken)
        {
            Walk(deltaTime);
        }

        Reach = Math.Clamp(Reach + (Raylib.GetMouseWheelMove() * 0.1f), MinimumReach, MaximumReach);
        var ray = Raylib.GetScreenToWorldRay(Raylib.GetMousePosition(), camera);
        var origin = SceneRenderer.Mirror(ray.Position);
        var direction = Vector3.Normalize(SceneRenderer.Mirror(ray.Direction));
        var surface = FirstSurface(origin, direction);
        var dominant = _hands.DominantHand;
        if (surface is { } hit && hit.Distance <= Reach)
        {
            // Hover off the surface along its normal, so a ray that grazes a button does not press it.
            var normal = Vector3.Dot(hit.Normal, direction) < 0f ? hit.Normal : -direction;
            _hands.SetFingertip(dominant, hit.Point + (normal * HoverGap));
            if (Raylib.IsMouseButtonDown(KeyBindings.Poke))
            {
                _hands.Poke(dominant, hit.Point);
            }
        }
        else
        {
            _hands.SetFingertip(dominant, origin + (direction * Reach));
        }

        _hands.RestAtSide(_hands.OtherHand);
        _hands.SetPinch(dominant, HandFinger.Index, Pinch(KeyBindings.PinchDominantIndex, keyboardTaken));
        _hands.SetPinch(dominant, HandFinger.Middle, Pinch(KeyBindings.PinchDominantMiddle, keyboardTaken));
        _hands.SetPinch(_hands.OtherHand, HandFinger.Index, Pinch(KeyBindings.PinchOtherIndex, keyboardTaken));
    }

    private static float Pinch(KeyboardKey key, bool keyboardTaken) => !keyboardTaken && Raylib.IsKeyDown(key) ? 1f : 0f;

    private void Look()
    {
        if (!Raylib.IsMouseButtonDown(KeyBindings.Look))
        {
            return;
        }

        var delta = Raylib.GetMouseDelta();
        _yaw += delta.X * LookRadiansPerPixel;
        _pitch = Math.Clamp(_pitch + (delta.Y * LookRadiansPerPixel), -1.45f, 1.45f);
        _head.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw, _pitch, 0f);
    }

    private void Walk(float deltaTime)
    {
        var heading = Quaternion.CreateFromYawPitchRoll(_yaw, 0f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);
        var move = Vector3.Zero;
        move += Raylib.IsKeyDown(KeyBindings.Forward) ? forward : Vector3.Zero;
        move -= Raylib.IsKeyDown(KeyBindings.Back) ? forward : Vector3.Zero;
        move += Raylib.IsKeyDown(KeyBindings.Right) ? right : Vector3.Zero;
        move -= Raylib.IsKeyDown(KeyBindings.Left) ? right : Vector3.Zero;
        if (move.LengthSquared() > 0f)
        {
            var speed = WalkMetresPerSecond * (Raylib.IsKeyDown(KeyBindings.Faster) ? 3f : 1f);
            _head.Position += Vector3.Normalize(move) * speed * deltaTime;
        }
    }

    /// <summary>The nearest hit that a fingertip rests on: a solid surface or a button, not a trigger volume.</summary>
    private RaycastHit? FirstSurface(Vector3 origin, Vector3 direction)
    {
        _scene.Physics.RaycastAll(origin, direction, RayLength, _solidMask, _hits);
        foreach (var hit in _hits)
        {
            if (!hit.Collider.IsTrigger || hit.Collider.GameObject.Layer == _buttonsLayer)
            {
                return hit;
            }
        }

        return null;
    }
}
