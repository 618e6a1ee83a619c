namespace Felt.DemoServer.Game;

/// <summary>The message id in every game frame's header: 1xx from the client, 2xx from the server.</summary>
public enum MessageId : ushort
{
    Hello = 100,
    ListRooms = 101,
    EnterRoom = 102,
    Sit = 103,
    StandUp = 104,
    LeaveTable = 105,
    Act = 106,
    Chat = 107,
    ThrowProp = 108,
    Resync = 109,
    Ping = 110,
    SpinSlot = 111,
    ClaimBonus = 112,
    GetProfile = 113,

    Welcome = 200,
    RoomList = 201,
    TableSnapshot = 202,
    SeatChanged = 203,
    HandStarted = 204,
    BoardDealt = 205,
    Turn = 206,
    Acted = 207,
    HandEnded = 208,
    ChipsChanged = 209,
    ChatLine = 210,
    PropThrown = 211,
    Error = 212,
    Pong = 213,
    SlotResult = 214,
    Profile = 216,
}
