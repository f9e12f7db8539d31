using System.Numerics;
using Raylib_cs;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Configuration;
using VelaCortex.Desktop.Hosting;
using VelaCortex.Desktop.Rendering;
using VelaCortex.Engine;
using Transform = VelaCortex.Engine.Transform;

namespace VelaCortex.Desktop.Tests.Interaction;

/// <summary>
/// The teacher's room menu and roster, unfolded at the start view of a 1280x720 window: inside the window, clear of the
/// overlay (the status lines and the lobe legend, drawn over the scene) and of the model.
/// </summary>
[Collection(RaylibCollection.Name)]
[Trait("Category", "Integration")]
public sealed class UnfoldedBoardsWindowTests
{
    private const string MenuBoard = "the menu's board";

    [SkippableFact]
    public void The_room_menu_and_the_roster_unfold_inside_the_window_clear_of_the_overlay_and_the_model()
    {
        WindowDisplay.Require();
        var settings = DesktopSettings.Load(
            ["--role", "teacher", "--room", "room01_Anatomy", "--Broker:Port=" + FreePort.Next(), "--seconds", "8"], new Dictionary<string, string?>(), Path.GetTempPath());
        var host = new HeadsetHost(settings, "teacher-boards", new StopwatchClock());
        var probe = host.Scene.CreateObject("BoardsProbe").AddComponent(new BoardsProbe { host = host });

        Assert.Equal(0, WindowRunner.Run(host));

        Assert.True(probe.menu.Count >= 3, $"the menu's entries and its line were seen: {probe.menu.Count}");
        Assert.Single(probe.roster);
        Assert.True(probe.modelAtCentre > 0, "the rays from the eye find the model at the window's centre");
        foreach (var (what, area) in probe.menu.Concat(probe.roster))
        {
            // The menu's board may run on past the window's edge, as the panel behind it does; what is written on it may not.
            Assert.True(what.StartsWith(MenuBoard, StringComparison.Ordinal) || (area.X >= 0 && area.Y >= 0 && area.X + area.Width <= probe.window.Width && area.Y + area.Height <= probe.window.Height), $"{what} at {Text(area)} leaves the window");
            Assert.True(probe.modelBehind[what] == 0, $"{what} at {Text(area)} covers the model at {probe.modelBehind[what]} of its sampled points");
            foreach (var overlay in probe.overlay)
            {
                Assert.False(Raylib.CheckCollisionRecs(area, overlay), $"{what} at {Text(area)} is under the overlay's {Text(overlay)}");
            }
        }
    }

    private static string Text(Rectangle area) => FormattableString.Invariant($"{area.X:0},{area.Y:0} {area.Width:0}x{area.Height:0}");

    /// <summary>
    /// Opens the room menu once the directory's list is in, notes where its entries are drawn, closes it, unfolds the
    /// roster and notes where its board is; and where the overlay and the model are.
    /// </summary>
    private sealed class BoardsProbe : Component
    {
        private const int SettleFrames = 3;

        public HeadsetHost? host;
        public (int Width, int Height) window;
        /// <summary>Of a grid of points over each board, how many have the model behind them.</summary>
        public readonly Dictionary<string, int> modelBehind = [];

        /// <summary>The same count over a small square at the window's centre, where the model stands.</summary>
        public int modelAtCentre;
        public readonly List<(string What, Rectangle Area)> menu = [];
        public readonly List<(string What, Rectangle Area)> roster = [];
        public readonly List<Rectangle> overlay = [];
        private readonly List<RaycastHit> _hits = [];
        private long _openedAt = -1;
        private long _unfoldedAt = -1;

        protected override void OnFrame()
        {
            if (host is null || Scene.FindFirst<MQTTReceiver>() is not { roomSelectionMan: { } rooms })
            {
                return;
            }

            var frame = Scene.Time.FrameCount;
            if (_openedAt < 0 && rooms.SelectionItems is { Count: > 0 })
            {
                rooms.Toggle();
                _openedAt = frame;
            }
            else if (_openedAt >= 0 && frame == _openedAt + SettleFrames)
            {
                Measure();
                foreach (var item in rooms.SelectionItems!)
                {
                    Note(menu, "the entry " + item.text!.Text, item.joinButton!.Transform);
                }

                foreach (var board in Scene.Objects.Where(o => o.Name == "RoomMenuBoard" && o.ActiveInHierarchy).ToList())
                {
                    Note(menu, MenuBoard + " behind " + board.Transform.Parent!.GameObject.Name, board.Transform);
                }

                rooms.Close();
                Scene.FindObject("Roster")!.SetActive(true);
                _unfoldedAt = frame;
            }
            else if (_unfoldedAt >= 0 && frame == _unfoldedAt + SettleFrames)
            {
                Note(roster, "the roster", Scene.FindObject("RosterBoard")!.Transform);
            }
        }

        private void Measure()
        {
            window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            modelAtCentre = ModelPointsUnder(new Rectangle((window.Width / 2f) - 20f, (window.Height / 2f) - 20f, 40f, 40f));
            overlay.Add(Hud.StatusArea(host!.Settings, host.Settings.Room, "MQTT: CONNECTING", host.Hands, 1.2f, Hud.CommandFieldHeight));
            overlay.Add(Hud.LegendArea(BrainModelAssets.Default.Manifest.lobes));
        }

        private void Note(List<(string What, Rectangle Area)> into, string what, Transform box)
        {
            var area = Area(box);
            into.Add((what, area));
            modelBehind[what] = ModelPointsUnder(area);
        }

        /// <summary>How many of a grid of points over <paramref name="area"/> see a part of the model along their ray from the eye.</summary>
        private int ModelPointsUnder(Rectangle area)
        {
            var camera = SceneRenderer.ToCamera3D(host!.Head);
            var found = 0;
            for (var i = 0; i <= 12; i++)
            {
                for (var j = 0; j <= 8; j++)
                {
                    var point = new Vector2(area.X + (area.Width * i / 12f), area.Y + (area.Height * j / 8f));
                    var ray = Raylib.GetScreenToWorldRayEx(point, camera, window.Width, window.Height);
                    Scene.Physics.RaycastAll(SceneRenderer.Mirror(ray.Position), SceneRenderer.Mirror(ray.Direction), 20f, Layers.Mask(ClassroomLayers.BrainParts), _hits);
                    found += _hits.Count > 0 ? 1 : 0;
                }
            }

            return found;
        }

        /// <summary>Where a box of the unit mesh, scaled by its transform, is drawn on the screen.</summary>
        private Rectangle Area(Transform box)
            => Project(Corners(new Vector3(-0.5f), new Vector3(0.5f)).Select(box.TransformPoint));

        private Rectangle Project(IEnumerable<Vector3> points)
        {
            var camera = SceneRenderer.ToCamera3D(host!.Head);
            var screen = points.Select(p => Raylib.GetWorldToScreenEx(SceneRenderer.Mirror(p), camera, window.Width, window.Height)).ToList();
            var (minX, minY) = (screen.Min(p => p.X), screen.Min(p => p.Y));
            return new Rectangle(minX, minY, screen.Max(p => p.X) - minX, screen.Max(p => p.Y) - minY);
        }

        private static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
        {
            for (var i = 0; i < 8; i++)
            {
                yield return new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            }
        }
    }
}
