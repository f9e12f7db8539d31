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

    // The parts of one colour for everyone share a material, as each avatar's parts in its person's colour do: a room of
    // thirty on every headset of a load run makes many avatars.
    private readonly Material _visor = new("Face", new Color(0.08f, 0.09f, 0.12f));
    private readonly Material _tagPlate = new("NamePlate", new Color(0.06f, 0.07f, 0.1f));
    private readonly Material _speaking = new("SpeakingRing", new Color(1f, 1f, 1f));

    protected override void OnFrame()
    {
        if (presence is null || meshes is null)
        {
            return;
        }

        _seen.Clear();
        var eye = viewer?.Position ?? Vector3.Zero;

        // Indexed: every frame of every headset of a load run, and an interface's enumerator is a new object each time.
        var people = presence.People;
        for (var i = 0; i < people.Count; i++)
        {
            var person = people[i];
            _seen.Add(person.Id);
            if (!_avatars.TryGetValue(person.Id, out var avatar))
            {
                avatar = Avatar.Create(Scene, GameObject, meshes, person.Id, this);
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
        var people = presence.People;
        for (var i = 0; i < people.Count; i++)
        {
            var other = people[i];
            if (other.HandRaised && other.HandRaisedOrder < person.HandRaisedOrder)
            {
                place++;
            }
        }

        return place;
    }

    private sealed class Avatar
    {
        private readonly Material _own;
        private string? _shownName;
        private int _shownPlace = -1;
        private Shown _shown;

        private Avatar(GameObject root, Material own)
        {
            Root = root;
            _own = own;
        }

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

        public static Avatar Create(Engine.Scene scene, GameObject parent, SceneMeshes meshes, uint id, AvatarView view)
        {
            var root = scene.CreateObject("Avatar " + id.ToString("x8", CultureInfo.InvariantCulture), parent);
            var tag = scene.CreateObject("NameTag", root);
            var own = new Material("Avatar", Color.White);
            return new Avatar(root, own)
            {
                Head = Part(scene, "Head", meshes.Sphere, root, new Vector3(0.2f, 0.22f, 0.2f), own),
                Face = Part(scene, "Face", meshes.Box, root, new Vector3(0.15f, 0.05f, 0.04f), view._visor),
                LeftHand = Part(scene, "LeftHand", meshes.Sphere, root, new Vector3(0.06f), own),
                RightHand = Part(scene, "RightHand", meshes.Sphere, root, new Vector3(0.06f), own),
                Ray = Part(scene, "Ray", meshes.Box, root, new Vector3(0.006f, 0.006f, 1f), own),
                Speaking = Part(scene, "SpeakingRing", meshes.Cylinder, root, new Vector3(0.27f, 0.015f, 0.27f), view._speaking),
                RaisedHand = Part(scene, "RaisedHand", meshes.Sphere, root, new Vector3(0.08f), own),
                Tag = tag,
                Plate = Part(scene, "NamePlate", meshes.Box, tag, Vector3.One, view._tagPlate),
                TagText = tag.AddComponent(new TextLabel { Width = 1.2f }),
            };
        }

        public void Show(RemotePerson person, Vector3 eye, int raisedPlace)
        {
            // A still person seen from a still head looks as it did: most avatars, most frames.
            var shown = new Shown(person.Drawn, eye, person.Color, person.Speaking, person.HandRaised, person.Name, raisedPlace);
            if (shown == _shown)
            {
                return;
            }

            _shown = shown;
            var pose = person.Drawn;
            var near = Vector3.Distance(pose.HeadPosition, eye) < InsideViewerMetres;
            Root.SetActive(!near);
            if (near)
            {
                return;
            }

            _own.Color = person.Color;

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
            TagText.Color = person.Color;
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

        private readonly record struct Shown(PresencePose Pose, Vector3 Eye, Color Color, bool Speaking, bool HandRaised, string Name, int RaisedPlace);

        private static GameObject Part(Engine.Scene scene, string name, Mesh mesh, GameObject parent, Vector3 scale, Material material)
        {
            var part = scene.CreateObject(name, parent);
            part.Transform.LocalScale = scale;
            part.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
            return part;
        }
    }
}
