namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Seats of the room being created or joined; the match overwrites it from the server's seat message.</summary>
    public int player_count;

    /// <summary>The id of the room this client created last.</summary>
    public int room;

    /// <summary>This client created a friend room: the table shows its id. Cleared when the match is reset.</summary>
    public bool playfriends;

    /// <summary>The room id shown, copied and shared.</summary>
    public int playFriendsRoom;

    /// <summary>Draws friend-room ids; tests give a seeded one.</summary>
    internal Random RoomIds { get; set; } = Random.Shared;
}
