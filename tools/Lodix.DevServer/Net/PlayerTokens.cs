using System.Security.Cryptography;
using System.Text;
using Game;
using Google.Protobuf;

namespace Lodix.DevServer.Net;

/// <summary>
/// The hall signs the player it logged in; the room server seats only players with a valid signature, so a client
/// cannot join as someone else. Hall and room share the key.
/// </summary>
internal sealed class PlayerTokens(byte[] key)
{
    public static PlayerTokens Random() => new(RandomNumberGenerator.GetBytes(32));

    public static PlayerTokens FromHex(string hex)
    {
        byte[] key;
        try
        {
            key = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new DevServerException(NetCommands.TokenKeyVariable + " must be hexadecimal digits", 2);
        }
        if (key.Length < 16) throw new DevServerException(NetCommands.TokenKeyVariable + " must hold at least 16 bytes (32 hexadecimal digits)", 2);
        return new PlayerTokens(key);
    }

    public string Issue(PlayerInfo player)
    {
        var body = Convert.ToBase64String(player.ToByteArray());
        return body + "." + Convert.ToHexStringLower(Sign(body));
    }

    /// <summary>The player a token was issued for, or null when it is malformed or not signed with our key.</summary>
    public PlayerInfo? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var dot = token.LastIndexOf('.');
        if (dot <= 0) return null;
        var body = token[..dot];
        byte[] signature;
        try
        {
            signature = Convert.FromHexString(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body))) return null;
        try
        {
            return PlayerInfo.Parser.ParseFrom(Convert.FromBase64String(body));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            return null;
        }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body));

    /// <summary>The key's signature of a room server's report to the hall; a purpose of its own, so no token passes for one.</summary>
    public byte[] SignServerReport(ReadOnlySpan<byte> report) => HMACSHA256.HashData(key, (byte[])[.. "room-server-report\n"u8, .. report]);
}
