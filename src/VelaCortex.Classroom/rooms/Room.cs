namespace VelaCortex.Classroom.Rooms;

/// <summary>One room of the room list. A member that is missing, or not a string, reads as empty.</summary>
public sealed class Room
{
    public string name = "";
    public string id = "";
    public string created = "";
    public string host = "";

    /// <summary>"room" + id + "_" + name: the room's topic level and what a join switches to.</summary>
    public string Identifier => "room" + id + "_" + name;
}
