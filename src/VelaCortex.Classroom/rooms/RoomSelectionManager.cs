using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Rooms;

/// <summary>
/// The room menu: one entry per listed room under this object, the first listed at the top, rebuilt from each room list,
/// showing each room's students and whether its teacher is present and marking the headset's own room. Pressing another
/// room's entry switches the receiver to it; pressing the own room's entry only closes the menu. A line above the entries
/// says when there is nothing to choose from: no list yet, an empty list, or a directory that has stopped publishing.
/// </summary>
public sealed class RoomSelectionManager : Component
{
    /// <summary>Rooms with this id (the default room's) are never offered.</summary>
    public const string DefaultRoomId = "00";

    public const string ChooseRoom = "Choose a room";
    public const string WaitingForDirectory = "Waiting for the room directory";
    public const string NoRooms = "The directory lists no rooms";

    public GameObject? entryTemplate;
    public MQTTReceiver? mqtt;
    public List<RoomSelectionItem>? SelectionItems;
    public float itemHeight;

    /// <summary>
    /// Where the first entry stands in the parent's space, later rooms lower; none: the last entry stands at this
    /// object's place and earlier ones higher. A fixed top keeps a longer list from climbing out of sight.
    /// </summary>
    public float? topEntryY;

    /// <summary>The line above the entries; a child of the menu's parent, so that rebuilding the entries keeps it.</summary>
    public TextLabel? statusText;

    /// <summary>How long the directory may stay silent before the menu calls it unreachable (it republishes every few seconds).</summary>
    public float directorySilenceSeconds = 15f;

    /// <summary>The wall clock that the unreachable line tells the time by.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>The last room list displayed.</summary>
    public RoomData? rooms;

    private double _lastHeard;
    private DateTimeOffset? _lastHeardAt;
    private string? _markedRoom;

    /// <summary>Whether the directory has been silent for longer than <see cref="directorySilenceSeconds"/>.</summary>
    public bool DirectoryUnreachable => Scene.Time.RealTime - _lastHeard > directorySilenceSeconds;

    public void Display(RoomData layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var menu = Transform;
        for (var i = menu.ChildCount - 1; i >= 0; i--)
        {
            Scene.Destroy(menu.GetChild(i).GameObject);
        }

        SelectionItems = [];
        rooms = layout;
        HeardFromDirectory();
        var template = entryTemplate ?? throw new InvalidOperationException("The room menu has no entry template.");
        var listed = layout.rooms.Where(r => r.id != DefaultRoomId).ToList();
        if (topEntryY is { } top)
        {
            menu.LocalPosition = menu.LocalPosition with { Y = top - (itemHeight * Math.Max(listed.Count - 1, 0)) };
        }

        for (var index = 0; index < listed.Count; index++)
        {
            var entry = Scene.Instantiate(template, GameObject);
            entry.SetActive(true);
            var item = entry.GetComponent<RoomSelectionItem>()
                ?? throw new InvalidOperationException("The room menu's entry template carries no RoomSelectionItem.");
            item.Initialize(Join, listed[index].name, listed[index].Identifier);

            // Read from the top down, as the document lists them.
            var position = entry.Transform.LocalPosition;
            entry.Transform.LocalPosition = new Vector3(position.X, itemHeight * (listed.Count - 1 - index), position.Z);
            item.join.Add(_ => Close());
            SelectionItems.Add(item);
        }

        // The line stands above the top entry, beside the menu under the same parent.
        statusText?.Transform.LocalPosition = Transform.LocalPosition + new Vector3(0f, itemHeight * listed.Count, 0f);
        _markedRoom = null;
        Refresh();
    }

    public void AddRoomParticipation(string roomId, int numConnected)
    {
        HeardFromDirectory();
        if (SelectionItems is null)
        {
            return;
        }

        if (ItemOf(roomId) is { } item)
        {
            item.ShowStudents(numConnected);
            return;
        }

        Scene.Log.Info("No current room selector " + roomId);
    }

    /// <summary>The directory's word on a room's teacher; rooms without an entry are passed over quietly.</summary>
    public void AddTeacherPresence(string roomId, bool present)
    {
        HeardFromDirectory();
        ItemOf(roomId)?.ShowTeacher(present);
    }

    /// <summary>Opens the menu, or closes it when it is open.</summary>
    public void Toggle()
    {
        if (GameObject.ActiveSelf)
        {
            Close();
            return;
        }

        // The entry pressed last was hidden under the fingertip by its join and is let go first.
        foreach (var item in SelectionItems ?? [])
        {
            item.joinButton?.Release();
        }

        GameObject.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        GameObject.SetActive(false);
        statusText?.GameObject.SetActive(false);
    }

    protected override void OnFrame() => Refresh();

    private RoomSelectionItem? ItemOf(string roomId)
    {
        foreach (var item in SelectionItems ?? [])
        {
            if (item.room == roomId)
            {
                return item;
            }
        }

        return null;
    }

    private void HeardFromDirectory()
    {
        _lastHeard = Scene.Time.RealTime;
        _lastHeardAt = clock.GetLocalNow();
    }

    private void Join(string roomIdentifier)
    {
        if (mqtt is null || roomIdentifier == mqtt.room)
        {
            return;
        }

        mqtt.switchRoom(roomIdentifier);
    }

    private void Refresh()
    {
        var current = mqtt?.room;
        if (!ReferenceEquals(current, _markedRoom))
        {
            _markedRoom = current;
            foreach (var item in SelectionItems ?? [])
            {
                item.MarkCurrent(item.room == current);
            }
        }

        if (statusText is null)
        {
            return;
        }

        statusText.GameObject.SetActive(GameObject.ActiveSelf);
        var status = StatusLine();
        if (statusText.Text != status)
        {
            statusText.Text = status;
        }
    }

    private string StatusLine()
    {
        if (DirectoryUnreachable)
        {
            // Never heard: unreachable since the headset started, the frame clock's zero.
            var since = _lastHeardAt ?? clock.GetLocalNow().AddSeconds(-Scene.Time.RealTime);
            return "directory unreachable since " + since.ToString("HH:mm", CultureInfo.InvariantCulture);
        }

        if (SelectionItems is null)
        {
            return WaitingForDirectory;
        }

        return SelectionItems.Count == 0 ? NoRooms : ChooseRoom;
    }
}
