using System.Security.Cryptography;
using System.Text;
using Game;
using Google.Protobuf;

namespace Lodix.DevServer.Net;

/// <summary>Frame commands of the sample game (24-bit), shared by the reference servers.</summary>
internal static class GameCommands
{
    public const uint HallHeart = 0x000000;
    public const uint GuestLoginReq = 0x000101;
    public const uint LoginRsp = 0x000102;
    public const uint RoomListReq = 0x000201;
    public const uint RoomListRsp = 0x000202;

    public const uint RoomHeart = 0x010000;
    public const uint JoinRoomReq = 0x010101;
    public const uint JoinRoomRsp = 0x010102;
    public const uint RoomStateNotify = 0x010103;
}

/// <summary>The hall: guest login and the room list. A session must log in before it gets the list.</summary>
internal sealed class HallServer(PlayerTokens tokens, RoomDirectory rooms) : IFrameHandler
{
    public const int GuestScore = 1000;

    public void OnConnected(FrameSession session)
    {
    }

    public void OnDisconnected(FrameSession session)
    {
    }

    public void OnFrame(FrameSession session, uint command, byte[] payload)
    {
        switch (command)
        {
            case GameCommands.GuestLoginReq:
                Login(session, Parse(GuestLoginReq.Parser, payload));
                break;
            case GameCommands.RoomListReq:
                if (session.State is not PlayerInfo) break; // not logged in: nothing to say
                var list = new RoomListRsp();
                list.Rooms.AddRange(rooms.List());
                session.Send(GameCommands.RoomListRsp, list.ToByteArray());
                break;
        }
    }

    private void Login(FrameSession session, GuestLoginReq? request)
    {
        if (request == null || string.IsNullOrWhiteSpace(request.DeviceId) || request.DeviceId.Length > 128)
        {
            session.Send(GameCommands.LoginRsp, new LoginRsp { Code = 1, Message = "a guest login needs a device id of 1 to 128 characters" }.ToByteArray());
            return;
        }
        // A device keeps its guest: the id comes from the device id.
        var id = BitConverter.ToInt64(SHA256.HashData(Encoding.UTF8.GetBytes(request.DeviceId))) & 0x7FFFFFFF;
        var player = new PlayerInfo { UserId = id, NickName = "游客" + (id % 10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture), Score = GuestScore };
        session.State = player;
        session.Send(GameCommands.LoginRsp, new LoginRsp { Code = 0, Message = "ok", Player = player, Token = tokens.Issue(player) }.ToByteArray());
    }

    /// <summary>The message, or null when the payload is not one.</summary>
    internal static T? Parse<T>(MessageParser<T> parser, byte[] payload) where T : class, IMessage<T>
    {
        try
        {
            return parser.ParseFrom(payload);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }
}
