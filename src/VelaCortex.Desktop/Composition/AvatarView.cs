using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// Draws the people of the room as avatars, one object tree each under this object: a head in the person's colour with
/// a dark visor where the face looks, two hands, the pointing ray, a band round the head while they speak, a raised hand
/// above it, and a name tag that turns to the viewer and grows with distance, so it reads at least 12 pixels high.
/// </summary>
public sealed class AvatarView : Component
{
    /// <summary>Nearer than this to the viewer's own head, an avatar would fill the view from inside: it is not drawn.</summary>
    public const float InsideViewerMetres = 0.35f;

    /// <summary>A name tag's line height per metre of distance: 0.04 of the distance is about 25 pixels at a 60° view, 720 high.</summary>
    public const float TagHeightPerMetre = 0.04f;

    public const float MinimumTagHeight = 0.045f;

    public ClassroomPresence? presence;
    public Transform? viewer;
    public SceneMeshes? meshes;

    private readonly Dictionary<uint, Avatar> _avatars = [];
    private readonly HashSet<uint> _seen = [];

    protected override void OnFrame()
    {
        if (presence is null || meshes is null)
        {
            return;
        }

        _seen.Clear();
        var eye = viewer?.Position ?? Vector3.Zero;
        foreach (var person in presence.People)
        {
            _seen.Add(person.Id);
            if (!_avatars.TryGetValue(person.Id, out var avatar))
            {
                avatar = Avatar.Create(Scene, GameObject, meshes, person.Id);
                _avatars.Add(person.Id, avatar);
            }

            avatar.Show(person, eye, RaisedPlace(person));
        }

        if (_avatars.Count == _seen.Count)
        {
            return;
        }

        foreach (var id in _avatars.Keys.Where(id => !_seen.Contains(id)).ToList())
        {
            Scene.Destroy(_avatars[id].Root);
            _avatars.Remove(id);
        }
    }

    private int RaisedPlace(RemotePerson person)
    {
        if (!person.HandRaised || presence is null)
        {
            return 0;
        }

        var place = 1;
        foreach (var other in presence.People)
        {
            if (other.HandRaised && other.HandRaisedOrder < person.HandRaisedOrder)
            {
                place++;
            }
        }

        return place;
    }

    private sealed class Avatar
    {
        private static readonly Color Visor = new(0.08f, 0.09f, 0.12f);
        private static readonly Color TagPlate = new(0.06f, 0.07f, 0.1f);
        private static readonly Color SpeakingColor = new(1f, 1f, 1f);

        private Color _color;
        private string? _shownName;
        private int _shownPlace = -1;
        private (PresencePose Pose, Vector3 Eye, bool Speaking, bool HandRaised) _shown;

        private Avatar(GameObject root) => Root = root;

        public GameObject Root { get; }

        public required GameObject Head { get; init; }

        public required GameObject Face { get; init; }

        public required GameObject LeftHand { get; init; }

        public required GameObject RightHand { get; init; }

        public required GameObject Ray { get; init; }

        public required GameObject Speaking { get; init; }

        public required GameObject RaisedHand { get; init; }

        public required GameObject Tag { get; init; }

        public required GameObject Plate { get; init; }

        public required TextLabel TagText { get; init; }

        public static Avatar Create(Engine.Scene scene, GameObject parent, SceneMeshes meshes, uint id)
        {
            var root = scene.CreateObject("Avatar " + id.ToString("x8", CultureInfo.InvariantCulture), parent);
            var tag = scene.CreateObject("NameTag", root);
            var avatar = new Avatar(root)
            {
                Head = Part(scene, "Head", meshes.Sphere, root, new Vector3(0.2f, 0.22f, 0.2f)),
                Face = Part(scene, "Face", meshes.Box, root, new Vector3(0.15f, 0.05f, 0.04f), Visor),
                LeftHand = Part(scene, "LeftHand", meshes.Sphere, root, new Vector3(0.06f)),
                RightHand = Part(scene, "RightHand", meshes.Sphere, root, new Vector3(0.06f)),
                Ray = Part(scene, "Ray", meshes.Box, root, new Vector3(0.006f, 0.006f, 1f)),
                Speaking = Part(scene, "SpeakingRing", meshes.Cylinder, root, new Vector3(0.27f, 0.015f, 0.27f), SpeakingColor),
                RaisedHand = Part(scene, "RaisedHand", meshes.Sphere, root, new Vector3(0.08f)),
                Tag = tag,
                Plate = Part(scene, "NamePlate", meshes.Box, tag, Vector3.One, TagPlate),
                TagText = tag.AddComponent(new TextLabel { Width = 1.2f }),
            };
            return avatar;
        }

        public void Show(RemotePerson person, Vector3 eye, int raisedPlace)
        {
            var pose = person.Drawn;
            var near = Vector3.Distance(pose.HeadPosition, eye) < InsideViewerMetres;
            Root.SetActive(!near);
            if (near)
            {
                return;
            }

            // A still person seen by a still viewer looks as in the last frame: most avatars most of the time.
            var shown = (pose, eye, person.Speaking, person.HandRaised);
            if (shown == _shown && person.Color == _color && person.Name == _shownName && raisedPlace == _shownPlace)
            {
                return;
            }

            _shown = shown;
            if (person.Color != _color)
            {
                _color = person.Color;
                foreach (var part in new[] { Head, LeftHand, RightHand, Ray, RaisedHand })
                {
                    part.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = _color;
                }
            }

            Head.Transform.SetPositionAndRotation(pose.HeadPosition, pose.HeadRotation);
            Face.Transform.SetPositionAndRotation(pose.HeadPosition + Vector3.Transform(new Vector3(0f, 0.02f, 0.09f), pose.HeadRotation), pose.HeadRotation);
            LeftHand.Transform.Position = pose.LeftHand;
            RightHand.Transform.Position = pose.RightHand;
            Ray.SetActive(pose.Pointing);
            if (pose.Pointing)
            {
                var start = pose.RightHand;
                Ray.Transform.SetPositionAndRotation(start + (pose.RayDirection * (pose.RayLength / 2f)), Rotations.FromTo(Vector3.UnitZ, pose.RayDirection));
                Ray.Transform.LocalScale = new Vector3(0.006f, 0.006f, Math.Max(pose.RayLength, 0.01f));
            }

            Speaking.SetActive(person.Speaking);
            Speaking.Transform.Position = pose.HeadPosition;
            RaisedHand.SetActive(person.HandRaised);
            RaisedHand.Transform.Position = pose.HeadPosition + new Vector3(0.18f, 0.3f, 0f);

            var tagAt = pose.HeadPosition + new Vector3(0f, person.HandRaised ? 0.5f : 0.24f, 0f);
            var distance = Vector3.Distance(tagAt, eye);
            var height = Math.Max(MinimumTagHeight, TagHeightPerMetre * distance);
            Tag.Transform.SetPositionAndRotation(tagAt, SceneObjects.FacingAwayFrom(tagAt, eye));
            TagText.LineHeight = height;
            TagText.Color = _color;
            if (person.Name != _shownName || raisedPlace != _shownPlace)
            {
                _shownName = person.Name;
                _shownPlace = raisedPlace;
                TagText.Text = raisedPlace > 0 ? person.Name + "  (hand " + raisedPlace.ToString(CultureInfo.InvariantCulture) + ")" : person.Name;
            }

            // A dark plate a little behind the text, about as wide as the text, so the colour reads on any wall.
            var width = Math.Max(TagText.Text.Length, 3) * height * 0.6f;
            TagText.Width = width + height;
            Plate.Transform.LocalPosition = new Vector3(0f, 0f, 0.01f);
            Plate.Transform.LocalRotation = Quaternion.Identity;
            Plate.Transform.LocalScale = new Vector3(width + height, height * 1.5f, 0.005f);
        }

        private static GameObject Part(Engine.Scene scene, string name, Mesh mesh, GameObject parent, Vector3 scale, Color? color = null)
        {
            var part = scene.CreateObject(name, parent);
            part.Transform.LocalScale = scale;
            part.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(name, color ?? Color.White) });
            return part;
        }
    }
}
