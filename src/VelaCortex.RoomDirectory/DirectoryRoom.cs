namespace VelaCortex.RoomDirectory;

/// <summary>One room that a school lists: its id and name make its identifier "room" + id + "_" + name.</summary>
public sealed record DirectoryRoom(string Id, string Name, string Created)
{
    public string Identifier => "room" + Id + "_" + Name;
}
