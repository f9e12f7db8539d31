/*
 * Starts several headless headsets in one process on a shared port and follows the room menu from
 * the directory's messages to the labels a student reads. The first headset must be up with its
 * directory connected before the others start, so that it is the host they connect to. Tests act
 * through Do and through Press, which works a button by fingertip, and look through Query and
 * WaitUntil; Menu, Counts and Teachers read the menu of a given headset. Each test takes its own
 * port, so headsets of different tests do not meet.
 */
using VelaCortex.Classroom.Rooms;
using VelaCortex.Desktop.Broker;
using VelaCortex.Desktop.Composition;
using VelaCortex.Desktop.Composition.Parts;
using VelaCortex.Desktop.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

/// <summary>Headsets started as the README starts them: the first hosts the embedded broker and the directory, with the shipped rooms.</summary>
[Trait("Category", "Integration")]
public class RoomMenuOverBrokerTests
{
    private const string Anatomy = "room01_Anatomy";
    private const string Neurology = "room02_Neurology";
    private const string Histology = "room03_Histology";

    [Fact]
    public void A_student_sees_the_rooms_with_their_counts_joins_another_by_pressing_its_entry_and_then_follows_only_that_room()
    {
        var port = FreePort.Next();
        using var teacher = Headset("teacher-1", teacher: true, port, Anatomy);
        // Service is null on a headset that does not run the directory, and the pattern treats
        // that as not connected yet.
        teacher.WaitUntil(() => teacher.Scene.FindFirst<RoomDirectoryLifetime>()?.Service is { IsConnected: true }, 10, "the directory beside the embedded broker");
        using var mover = Headset("student-1", teacher: false, port, Histology);
        using var stayer = Headset("student-2", teacher: false, port, Neurology);

        string[] rooms = [Anatomy, Neurology, Histology];
        foreach (var student in new[] { mover, stayer })
        {
            student.WaitUntil(() => Menu(student).SelectionItems?.Select(i => i.room).SequenceEqual(rooms) == true, 10, "the room list");
            // In the order Anatomy, Neurology, Histology: the teacher in Anatomy is not counted as
            // a student, the stayer is in Neurology and the mover in Histology.
            student.WaitUntil(() => Counts(student).SequenceEqual(["[0]", "[1]", "[1]"]), 10, "each room's students");
        }

        Assert.Equal(["Anatomy", "Neurology", "Histology"], mover.Query(() => Menu(mover).SelectionItems!.Select(i => i.text!.Text).ToArray()));
        // The number in brackets is the teacher's share: 0 here, and 1 once the mover is in the
        // teacher's room further down.
        mover.WaitUntil(() => mover.Receiver.TeacherPresentInfo!.Text == "Teacher: offline" && mover.Receiver.NumInRoom!.Text == "1 (+ 0)  in room Histology", 10, "the own room's labels");

        // Open the menu with the panel's "Rooms" button, then press the Anatomy entry, both with the scripted fingertip.
        Press(mover, () => PanelButton(mover, RoomMenuPart.RoomsLabel).Button);
        mover.WaitUntil(() => Menu(mover).GameObject.ActiveInHierarchy, 5, "the open menu");
        Press(mover, () => Menu(mover).SelectionItems![0].joinButton!);
        mover.WaitUntil(() => mover.Receiver.room == Anatomy, 5, "the switch");
        Assert.False(mover.Query(() => Menu(mover).GameObject.ActiveSelf));
        Assert.True(mover.Query(() => PanelButton(mover, RoomMenuPart.RoomsLabel).Button.GameObject.ActiveInHierarchy), "the Rooms button stays");
        mover.WaitUntil(() => mover.Scene.FindObject("RoomSign")!.GetComponent<TextLabel>()!.Text == "Anatomy\nStudent", 5, "the room sign");

        // The move takes one from Histology and adds one to Anatomy, so [0] [1] [1] becomes [1]
        // [1] [0].
        stayer.WaitUntil(() => Counts(stayer).SequenceEqual(["[1]", "[1]", "[0]"]), 10, "the counts of both rooms changed");
        mover.WaitUntil(() => Counts(mover).SequenceEqual(["[1]", "[1]", "[0]"]), 10, "the mover's menu too");

        // "Change room" opens the menu, marking the own room, and closes it again; the entry pressed last takes a press
        // again, and on the own room it only closes the menu.
        Press(mover, () => PanelButton(mover, RoomMenuPart.ChangeRoomLabel).Button);
        mover.WaitUntil(() => Menu(mover).GameObject.ActiveSelf, 5, "the reopened menu");
        Assert.Equal([true, false, false], mover.Query(() => Menu(mover).SelectionItems!.Select(i => i.currentMark!.ActiveInHierarchy).ToArray()));
        Press(mover, () => PanelButton(mover, RoomMenuPart.ChangeRoomLabel).Button);
        mover.WaitUntil(() => !Menu(mover).GameObject.ActiveSelf, 5, "the menu closed by a second press");
        Press(mover, () => PanelButton(mover, RoomMenuPart.RoomsLabel).Button);
        mover.WaitUntil(() => Menu(mover).GameObject.ActiveSelf, 5, "the menu opened by the Rooms button");
        // The entry pressed earlier must have come out of its pressed state while the menu was
        // closed, since Press waits for that before it touches a button.
        Assert.False(mover.Query(() => Menu(mover).SelectionItems![0].joinButton!.state));
        // Three cases in one list: Anatomy has the teacher, Neurology has a student but no
        // teacher, and Histology has nobody.
        mover.WaitUntil(() => Teachers(mover).SequenceEqual([RoomSelectionItem.TeacherHere, RoomSelectionItem.NoTeacher, RoomSelectionItem.Empty]), 10, "each room's teacher");
        // Taken before the press, so that an equal number afterwards proves that choosing the own
        // room did not subscribe anew.
        var rounds = mover.Query(() => mover.Receiver.SubscriptionRounds);
        Press(mover, () => Menu(mover).SelectionItems![0].joinButton!);
        mover.WaitUntil(() => !Menu(mover).GameObject.ActiveSelf, 5, "the own room's entry closed the menu");
        Assert.Equal(rounds, mover.Query(() => mover.Receiver.SubscriptionRounds));
        mover.WaitUntil(() => mover.Receiver.NumInRoom!.Text == "1 (+ 1)  in room Anatomy" && mover.Receiver.TeacherPresentInfo!.Text == "Teacher: online", 10, "the new room's labels");

        // The teacher is in Anatomy, so the part must appear for the mover there and stay hidden
        // for the stayer in Neurology.
        teacher.Do(() => teacher.Receiver.PubOpacity(1, 100));
        mover.WaitUntil(() => mover.Receiver.models[1].ActiveSelf, 5, "the new room's teacher");
        Assert.False(stayer.IsShown(1));

        // Histology is the room the mover came from. The stayer goes there as a witness: once it
        // shows the teacher's message, the message is known to have been delivered, and the mover
        // must not have reacted to it.
        stayer.Do(() => stayer.Receiver.switchRoom(Histology));
        stayer.WaitUntil(() => stayer.Receiver.room == Histology, 5, "a second student in the old room");
        teacher.Do(() => teacher.Receiver.switchRoom(Histology));
        teacher.Do(() => teacher.Receiver.PubOpacity(2, 100));
        stayer.WaitUntil(() => stayer.Receiver.models[2].ActiveSelf, 5, "the old room's message");
        Assert.False(mover.IsShown(2));
    }

    [Fact]
    public void A_student_that_joins_a_room_from_the_menu_catches_up_with_its_lesson()
    {
        var port = FreePort.Next();
        using var teacher = new HeadlessHeadset("teacher-1", teacher: true, port, room: Anatomy, host: null, wholeClassroom: true);
        // The change to the lesson below is published over this connection, so it has to exist
        // first.
        teacher.WaitUntil(() => teacher.Receiver.mqttClientConnected, 10, "the teacher connected");
        teacher.Do(() => teacher.Receiver.ToggleOpacity(2));
        using var student = new HeadlessHeadset("student-1", teacher: false, port, host: null, wholeClassroom: true);
        student.WaitUntil(() => Menu(student).SelectionItems is { Count: 3 }, 10, "the room list");
        // The student starts in the default room with part 2 visible, so its disappearance after
        // the switch can only come from the Anatomy lesson.
        Assert.True(student.IsShown(2), "the default room has no such lesson");

        Press(student, () => PanelButton(student, RoomMenuPart.RoomsLabel).Button);
        Press(student, () => Menu(student).SelectionItems![0].joinButton!);
        student.WaitUntil(() => student.Receiver.room == Anatomy, 5, "the switch");
        // The teacher does nothing after the student joins, so the student has to obtain the
        // earlier change by itself.
        student.WaitUntil(() => !student.Receiver.models[2].ActiveSelf, 2, "the Anatomy lesson's hidden part");
        // Comparing all parts also shows that catching up did not alter any that the teacher had
        // left alone.
        Assert.Equal(teacher.Query(() => teacher.Receiver.models.Select(m => m.ActiveSelf).ToArray()), student.Query(() => student.Receiver.models.Select(m => m.ActiveSelf).ToArray()));
    }

    [Fact]
    public void When_the_headset_that_hosts_the_broker_ends_the_one_that_takes_it_over_hosts_the_directory_and_the_counts_go_on()
    {
        var port = FreePort.Next();
        // Not declared with using, because ending this headset in the middle of the test is the
        // event under test.
        var first = Headset("teacher-1", teacher: true, port, Anatomy);
        first.WaitUntil(() => first.Scene.FindFirst<RoomDirectoryLifetime>()?.Service is { IsConnected: true }, 10, "the first host's directory");
        using var second = Headset("student-1", teacher: false, port, Neurology);
        using var third = Headset("student-2", teacher: false, port, Neurology);
        third.WaitUntil(() => Counts(third).SequenceEqual(["[0]", "[2]", "[0]"]), 10, "both students counted");

        first.Dispose();

        // Whichever student takes the broker over runs the directory; the other's menu hears the counts again.
        var hosts = new[] { second, third };
        // Exactly one is required: none would mean that nobody took over, and two that both
        // students run a directory.
        Eventually.WithinSeconds(() => hosts.Count(h => h.Query(() => h.Scene.FindFirst<RoomDirectoryLifetime>()!.Service is { IsConnected: true })) == 1, 20, "a single directory after the host's end", pollMilliseconds: 20);

        foreach (var student in hosts)
        {
            // The counts expected after the take-over equal those from before it, so the old text
            // would satisfy the wait below at once. Overwriting it means that only a newly
            // received count can.
            student.Do(() => Menu(student).SelectionItems!.ForEach(i => i.joinedText!.Text = RoomMenuPart.NoCountYet));
        }

        foreach (var student in hosts)
        {
            student.WaitUntil(() => Counts(student).SequenceEqual(["[0]", "[2]", "[0]"]), 15, "the counts after the take-over");
        }
    }

    /// <summary>
    /// Builds just the panel, messaging and room menu, which is all that the menu tests touch; the
    /// lesson test needs the whole classroom and creates its headsets itself.
    /// </summary>
    private static HeadlessHeadset Headset(string device, bool teacher, int port, string room)
        => new(device, teacher, port, room: room, host: null,
            contributions: [new ControlPanelPart(), new MessagingPart(), new RoomMenuPart()]);

    private static RoomSelectionManager Menu(HeadlessHeadset headset) => headset.Receiver.roomSelectionMan!;

    private static string[] Teachers(HeadlessHeadset headset) => [.. Menu(headset).SelectionItems?.Select(i => i.teacherText!.Text) ?? []];

    /// <summary>
    /// Empty until the first room list has filled the menu, so a comparison made too early is false
    /// instead of throwing.
    /// </summary>
    private static string[] Counts(HeadlessHeadset headset) => [.. Menu(headset).SelectionItems?.Select(i => i.joinedText!.Text) ?? []];

    /// <summary>
    /// Single throws when no button or more than one carries the label, so the labels used here
    /// must be unique on the panel.
    /// </summary>
    private static ControlPanelButton PanelButton(HeadlessHeadset headset, string label)
        => ControlPanel.Of(headset.Scene).Buttons.Single(b => b.Label.Text == label);

    /// <summary>
    /// Pokes the button's face with the dominant fingertip until it reports the press, then pulls back; a button pressed
    /// a moment ago ignores a touch until its cooldown has run out, so the poke waits for that.
    /// </summary>
    private static void Press(HeadlessHeadset headset, Func<Classroom.Interaction.Button3D> button)
    {
        // The button comes as a function and is looked up again at each poll, so the menu may
        // replace its entries while the test waits.
        var hands = headset.Host.Hands;
        headset.WaitUntil(() => button().cooldown <= float.Epsilon && !button().state, 5, "the button ready");
        // The point is given in the button's own space, half a unit along negative z, and
        // transformed to the world, so it meets the face wherever the button stands and however it
        // is turned.
        headset.Do(() => hands.Poke(hands.DominantHand, button().Transform.TransformPoint(new System.Numerics.Vector3(0f, 0f, -0.5f))));
        // Pressing a room entry closes the menu and takes the button with it, possibly before its
        // state can be seen, so a button that has become inactive counts as pressed too.
        headset.WaitUntil(() => button().state || !button().GameObject.ActiveInHierarchy, 5, "the press");
        headset.Do(() => hands.EndPoke(hands.DominantHand));
    }
}
