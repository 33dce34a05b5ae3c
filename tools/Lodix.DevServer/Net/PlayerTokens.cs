using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Game;
using Google.Protobuf;

namespace Lodix.DevServer.Net;

/// <summary>What a room server makes of a token it is shown.</summary>
internal enum TokenCheck
{
    Valid,
    /// <summary>Missing, malformed or not signed with our key.</summary>
    Invalid,
    /// <summary>Signed by us, but its lifetime is over: the player logs in at the hall again.</summary>
    Expired,
}

/// <summary>
/// The hall signs the player it logged in, with an expiry; the room server seats only players with a valid, unexpired
/// signature, so a client cannot join as someone else, and a token that leaked stops working. Hall and room share the key.
/// A token is "body.expiry.signature": the player (protocol buffer, base64), the expiry (Unix seconds) and the
/// HMAC-SHA256 of the two.
/// </summary>
internal sealed class PlayerTokens(byte[] key, TimeSpan? lifetime = null, TimeProvider? clock = null)
{
    /// <summary>How long a token stays valid when no lifetime is given.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(12);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public TimeSpan Lifetime { get; } = lifetime ?? DefaultLifetime;

    public static PlayerTokens Random(TimeSpan? lifetime = null, TimeProvider? clock = null) => new(RandomNumberGenerator.GetBytes(32), lifetime, clock);

    public static PlayerTokens FromHex(string hex, TimeSpan? lifetime = null)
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
        return new PlayerTokens(key, lifetime);
    }

    public string Issue(PlayerInfo player)
    {
        var expiry = (_clock.GetUtcNow() + Lifetime).ToUnixTimeSeconds();
        var signed = Convert.ToBase64String(player.ToByteArray()) + "." + expiry.ToString(CultureInfo.InvariantCulture);
        return signed + "." + Convert.ToHexStringLower(Sign(signed));
    }

    /// <summary>The player a token was issued for, or null when it is not valid or has expired.</summary>
    public PlayerInfo? Verify(string? token) => Check(token, out var player) == TokenCheck.Valid ? player : null;

    public TokenCheck Check(string? token, out PlayerInfo? player)
    {
        player = null;
        if (string.IsNullOrEmpty(token)) return TokenCheck.Invalid;
        var dot = token.LastIndexOf('.');
        if (dot <= 0) return TokenCheck.Invalid;
        var signed = token[..dot];
        byte[] signature;
        try
        {
            signature = Convert.FromHexString(token[(dot + 1)..]);
        }
        catch (FormatException)
        {
            return TokenCheck.Invalid;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(signed))) return TokenCheck.Invalid;
        var split = signed.LastIndexOf('.');
        if (split <= 0 || !long.TryParse(signed.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var expiry))
            return TokenCheck.Invalid;
        try
        {
            player = PlayerInfo.Parser.ParseFrom(Convert.FromBase64String(signed[..split]));
        }
        catch (Exception e) when (e is FormatException or InvalidProtocolBufferException)
        {
            return TokenCheck.Invalid;
        }
        if (_clock.GetUtcNow().ToUnixTimeSeconds() >= expiry)
        {
            player = null;
            return TokenCheck.Expired;
        }
        return TokenCheck.Valid;
    }

    /// <summary>The join answer for a token that does not seat anyone: code 1 not valid, code 5 expired.</summary>
    public static JoinRoomRsp Refusal(TokenCheck check) => check == TokenCheck.Expired
        ? new JoinRoomRsp { Code = ExpiredCode, Message = "the token has expired: log in at the hall again" }
        : new JoinRoomRsp { Code = InvalidCode, Message = "log in at the hall first: the token is missing or not valid" };

    public const int InvalidCode = 1;
    public const int ExpiredCode = 5;

    private byte[] Sign(string signed) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(signed));

    /// <summary>The key's signature of a room server's report to the hall; a purpose of its own, so no token passes for one.</summary>
    public byte[] SignServerReport(ReadOnlySpan<byte> report) => HMACSHA256.HashData(key, (byte[])[.. "room-server-report\n"u8, .. report]);
}
