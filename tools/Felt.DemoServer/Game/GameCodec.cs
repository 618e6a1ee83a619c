using System.Buffers.Binary;
using Felt.DemoServer.Game.Wire;
using Google.Protobuf;

namespace Felt.DemoServer.Game;

/// <summary>
/// Game frames to and from messages: length, "B" "W", the message id, the check code, then the
/// scrambled block (a 4-byte length and the message's protobuf bytes). One codec per set of
/// byte maps; it holds no other state, so every connection and table can share it.
/// </summary>
public sealed class GameCodec(WireTables tables)
{
    /// <summary>Length, magic, message id and check code.</summary>
    public const int HeaderSize = 7;

    /// <summary>The smallest valid frame: a header and the scrambled length of an empty message.</summary>
    public const int MinFrame = HeaderSize + 4;

    /// <summary>The largest message a client can receive in one frame.</summary>
    public const int MaxMessage = Frame.MaxLength - MinFrame;

    static readonly Dictionary<MessageId, MessageParser> Parsers = new()
    {
        [MessageId.Hello] = Hello.Parser,
        [MessageId.ListRooms] = ListRooms.Parser,
        [MessageId.EnterRoom] = EnterRoom.Parser,
        [MessageId.Sit] = Sit.Parser,
        [MessageId.StandUp] = StandUp.Parser,
        [MessageId.LeaveTable] = LeaveTable.Parser,
        [MessageId.Act] = Act.Parser,
        [MessageId.Chat] = Chat.Parser,
        [MessageId.ThrowProp] = ThrowProp.Parser,
        [MessageId.Resync] = Resync.Parser,
        [MessageId.Ping] = Ping.Parser,
        [MessageId.SpinSlot] = SpinSlot.Parser,
        [MessageId.ClaimBonus] = ClaimBonus.Parser,
        [MessageId.GetProfile] = GetProfile.Parser,
        [MessageId.Welcome] = Welcome.Parser,
        [MessageId.RoomList] = RoomList.Parser,
        [MessageId.TableSnapshot] = TableSnapshot.Parser,
        [MessageId.SeatChanged] = SeatChanged.Parser,
        [MessageId.HandStarted] = HandStarted.Parser,
        [MessageId.BoardDealt] = BoardDealt.Parser,
        [MessageId.Turn] = Turn.Parser,
        [MessageId.Acted] = Acted.Parser,
        [MessageId.HandEnded] = HandEnded.Parser,
        [MessageId.ChipsChanged] = ChipsChanged.Parser,
        [MessageId.ChatLine] = ChatLine.Parser,
        [MessageId.PropThrown] = PropThrown.Parser,
        [MessageId.Error] = Error.Parser,
        [MessageId.Pong] = Pong.Parser,
        [MessageId.SlotResult] = SlotResult.Parser,
        [MessageId.Profile] = Profile.Parser,
    };

    static readonly Dictionary<Type, MessageId> Ids = Parsers.ToDictionary(p => p.Value.ParseFrom(ByteString.Empty).GetType(), p => p.Key);

    // A client may send only client messages, and the other way round.
    static readonly Dictionary<MessageId, MessageParser> FromClient = Parsers.Where(p => (ushort)p.Key < 200).ToDictionary();
    static readonly Dictionary<MessageId, MessageParser> FromServer = Parsers.Where(p => (ushort)p.Key >= 200).ToDictionary();

    readonly byte[] _send = tables.ServerSend;
    readonly byte[] _receive = tables.ServerReceive;

    /// <summary>The id a message travels under.</summary>
    public static MessageId IdOf(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return Ids.TryGetValue(message.GetType(), out var id) ? id : throw new ArgumentException(message.Descriptor.Name + " is not a game message", nameof(message));
    }

    /// <summary>The whole frame of <paramref name="message"/>, scrambled with the server's send map.</summary>
    public byte[] Encode(IMessage message) => Encode(message, _send);

    /// <summary>A frame scrambled with <paramref name="table"/> (the client's send map, for peers that play the client).</summary>
    public static byte[] Encode(IMessage message, byte[] table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var id = IdOf(message);
        var size = message.CalculateSize();
        if (size > MaxMessage)
            throw new ArgumentException($"{message.Descriptor.Name} of {size} bytes does not fit a frame ({MaxMessage} at most)", nameof(message));
        var frame = new byte[MinFrame + size];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        frame[2] = (byte)'B';
        frame[3] = (byte)'W';
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)id);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(HeaderSize), size);
        message.WriteTo(frame.AsSpan(MinFrame));
        var sum = 0;
        for (var i = HeaderSize; i < frame.Length; i++)
        {
            sum += frame[i];
            frame[i] = table[frame[i]];
        }
        frame[6] = (byte)(-sum & 0xFF);
        return frame;
    }

    /// <summary>Reads a frame from a client: unscrambles it in place and parses it. False with the fault when it is not a sound frame.</summary>
    public bool TryDecode(byte[] frame, out MessageId id, out IMessage? message, out string fault) =>
        TryDecode(frame, _receive, FromClient, out id, out message, out fault);

    /// <summary>Reads a frame from the server with the client's receive map (for peers that play the client).</summary>
    public static bool TryDecodeFromServer(byte[] frame, byte[] table, out MessageId id, out IMessage? message, out string fault) =>
        TryDecode(frame, table, FromServer, out id, out message, out fault);

    static bool TryDecode(byte[] frame, byte[] table, Dictionary<MessageId, MessageParser> parsers, out MessageId id, out IMessage? message, out string fault)
    {
        ArgumentNullException.ThrowIfNull(frame);
        id = default;
        message = null;
        if (frame.Length < MinFrame)
        {
            fault = $"a frame of {frame.Length} bytes is shorter than the {MinFrame} of an empty message";
            return false;
        }
        if (Frame.ReadHeader(frame) != frame.Length)
        {
            fault = "the frame header is not a length of " + frame.Length + " and \"BW\"";
            return false;
        }
        id = (MessageId)BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(4));
        if (!parsers.TryGetValue(id, out var parser))
        {
            fault = "message id " + (ushort)id + " is not one this side receives";
            return false;
        }
        int code = frame[6];
        for (var i = HeaderSize; i < frame.Length; i++)
        {
            frame[i] = table[frame[i]];
            code += frame[i];
        }
        if ((code & 0xFF) != 0)
        {
            fault = $"message {id}: the check code does not add up (off by {code & 0xFF}); the body is not scrambled with this session's map or is damaged";
            return false;
        }
        var size = BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(HeaderSize));
        if (size != frame.Length - MinFrame)
        {
            fault = $"message {id}: the block says {size} bytes but holds {frame.Length - MinFrame}";
            return false;
        }
        try
        {
            message = parser.ParseFrom(frame, MinFrame, size);
        }
        catch (InvalidProtocolBufferException e)
        {
            fault = $"message {id}: the body does not parse: {e.Message}";
            return false;
        }
        fault = "";
        return true;
    }
}
