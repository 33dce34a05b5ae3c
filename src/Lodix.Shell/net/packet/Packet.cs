using Lodix.Shell.Boot;
using Lodix.Shell.Net.Packet;

namespace com.kestrel.definition;

/// <summary>Protocol constants and the byte-substitution tables shared with the hall and room servers.</summary>
public static class Packet
{
    public const int MAX_CONTENT = 512;
    public const ushort PORT_AUTO_SELECT = 0xFFFF;
    public const int PORT_LOGON = 8300;
    public const int PORT_CENTER = 8310;
    public const int PORT_MANAGER = 8320;

    public const byte DK_MAPPED = 0x01;
    public const byte DK_ENCRYPT = 0x02;
    public const byte DK_COMPRESS = 0x04;
    public const byte DK_NEW_VERSION = 0x80;

    public const int SOCKET_TCP_BUFFER = 16384;
    public const int SOCKET_UDP_BUFFER = 16384;

    public const ushort MDM_KN_COMMAND = 0;
    public const ushort SUB_KN_DETECT_SOCKET = 1;
    public const ushort SUB_KN_VALIDATE_SOCKET = 2;

    /// <summary>Packet key; a deployment value from the settings ("packetKey").</summary>
    public static uint g_dwPacketKey;

    /// <summary>Plain byte → byte sent. Empty until the settings give "netskpEncodeMap".</summary>
    public static byte[] netskp_encodeMap = [];

    /// <summary>Byte received → plain byte: the inverse of <see cref="netskp_encodeMap"/>.</summary>
    public static byte[] netskp_decodeMap = [];

    /// <summary>A second send/receive pair ("sendByteMap" and its inverse); no operation uses it.</summary>
    public static byte[] g_SendByteMap = [];

    public static byte[] g_RecvByteMap = [];

    static Packet() => ApplySettings(ShellSettings.Current);

    /// <summary>True once the settings gave the substitution map the codec needs.</summary>
    public static bool IsConfigured => netskp_encodeMap.Length == 256;

    /// <summary>Fills the tables from validated settings (a map that is not a permutation was refused there).</summary>
    internal static void ApplySettings(ShellSettings s)
    {
        var encode = ByteMap.ParseOrEmpty(s.NetskpEncodeMap, "netskpEncodeMap");
        var send = ByteMap.ParseOrEmpty(s.SendByteMap, "sendByteMap");
        // Decode before encode: a reader that sees the new encode map also sees its inverse.
        netskp_decodeMap = ByteMap.Invert(encode);
        netskp_encodeMap = encode;
        g_RecvByteMap = ByteMap.Invert(send);
        g_SendByteMap = send;
        g_dwPacketKey = s.PacketKey;
        com.kestrel.net.SocketData.SeedMultiplier = s.SeedRandMultiplier;
        com.kestrel.net.SocketData.SeedAddend = s.SeedRandAddend;
        TCP_Validate.ValidateKey = s.ValidateKey;
    }

    public struct TCP_Info
    {
        public byte cbDataKind;
        public byte cbCheckCode;
        public ushort wPacketSize;
    }

    public struct TCP_Command
    {
        public ushort wMainCmdID;
        public ushort wSubCmdID;
    }

    public struct TCP_Head
    {
        public TCP_Info TCPInfo;
        public TCP_Command CommandInfo;
    }

    public struct TCP_Buffer
    {
        public TCP_Head Head;
        public byte[] cbBuffer;
    }
}

/// <summary>Version numbers packed into 32 bits: product, main, sub and build version, high byte first.</summary>
public static class GlobalDef
{
    public static int BULID_VER = 0;
    public static int PRODUCT_VER = 6;

    public static uint INTERFACE_VERSION(int cbMainVer, int cbSubVer) => Pack(PRODUCT_VER, cbMainVer, cbSubVer, BULID_VER);

    public static uint PROCESS_VERSION(int cbMainVer, int cbSubVer, int cbBuildVer) => Pack(PRODUCT_VER, cbMainVer, cbSubVer, cbBuildVer);

    private static uint Pack(int a, int b, int c, int d) =>
        ((uint)(a & 0xFF) << 24) | ((uint)(b & 0xFF) << 16) | ((uint)(c & 0xFF) << 8) | (uint)(d & 0xFF);
}

/// <summary>The validation record: the key's bytes at the start of a zero-filled 64-byte array.</summary>
public sealed class TCP_Validate
{
    public const int KeySize = 64;

    /// <summary>The validation key text (GUID form), from the settings ("validateKey").</summary>
    public static string ValidateKey { get; internal set; } = "";

    public byte[] szValidateKey = new byte[KeySize];

    public TCP_Validate()
    {
    }

    public TCP_Validate(byte[] key)
    {
        if (key.Length > KeySize) throw new ArgumentException($"a validation key holds at most {KeySize} bytes, not {key.Length}", nameof(key));
        key.CopyTo(szValidateKey, 0);
    }

    /// <summary>Appends all 64 bytes, without a length prefix.</summary>
    public void serialize(com.kestrel.net.ByteBuffer buffer) => buffer.Append(szValidateKey);
}
