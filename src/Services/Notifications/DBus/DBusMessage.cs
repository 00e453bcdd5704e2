using System.Buffers.Binary;
using System.Text;

namespace MergeLine.Services;

/// <summary>The message types of the D-Bus wire protocol that this client meets.</summary>
internal enum DBusMessageType : byte
{
    MethodCall = 1,
    MethodReturn = 2,
    Error = 3,
    Signal = 4,
}

/// <summary>
/// Little-endian D-Bus marshalling of the few types a method call needs (byte, uint32, int32,
/// string, object path, signature, string arrays, empty dictionaries). Alignment is counted from
/// the start of the buffer, which is where D-Bus counts it for both header and body.
/// </summary>
internal sealed class DBusWriter
{
    private readonly List<byte> _buf = new();

    public int Length => _buf.Count;
    public byte[] ToArray() => _buf.ToArray();

    public void Align(int n)
    {
        while (_buf.Count % n != 0) _buf.Add(0);
    }

    public void Byte(byte b) => _buf.Add(b);

    public void UInt32(uint v)
    {
        Align(4);
        Span<byte> tmp = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tmp, v);
        foreach (var b in tmp) _buf.Add(b);
    }

    public void Int32(int v) => UInt32(unchecked((uint)v));

    public void String(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (System.Array.IndexOf(bytes, (byte)0) >= 0) throw new ArgumentException("D-Bus strings cannot hold NUL characters", nameof(s));
        UInt32((uint)bytes.Length);
        _buf.AddRange(bytes);
        _buf.Add(0);
    }

    public void ObjectPath(string path) => String(path);

    public void Signature(string sig)
    {
        var bytes = Encoding.ASCII.GetBytes(sig);
        _buf.Add((byte)bytes.Length);
        _buf.AddRange(bytes);
        _buf.Add(0);
    }

    /// <summary>An array: its byte length, padding to the element alignment, then the elements.</summary>
    public void Array(int elementAlignment, Action<DBusWriter> writeElements)
    {
        Align(4);
        int lengthAt = _buf.Count;
        UInt32(0);
        Align(elementAlignment);
        int start = _buf.Count;
        writeElements(this);
        uint length = (uint)(_buf.Count - start);
        Span<byte> tmp = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tmp, length);
        for (int i = 0; i < 4; i++) _buf[lengthAt + i] = tmp[i];
    }

    /// <summary>One header field: a struct of the field code and a variant.</summary>
    public void HeaderField(byte code, char type, object value)
    {
        Align(8);
        Byte(code);
        Signature(type.ToString());
        switch (type)
        {
            case 'o': ObjectPath((string)value); break;
            case 's': String((string)value); break;
            case 'g': Signature((string)value); break;
            case 'u': UInt32((uint)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "header fields are o, s, g or u");
        }
    }

    /// <summary>A whole method call: fixed header, header fields, padding, body.</summary>
    public static byte[] MethodCall(uint serial, string destination, string path, string iface, string member, string signature, byte[] body)
    {
        var fields = new List<(byte, char, object)> { (1, 'o', path), (2, 's', iface), (3, 's', member), (6, 's', destination) };
        if (signature.Length > 0) fields.Add((8, 'g', signature));
        return Message(DBusMessageType.MethodCall, serial, fields, body);
    }

    /// <summary>Any message: the fixed header, the header fields (code, type, value), padding to 8, then the body.</summary>
    public static byte[] Message(DBusMessageType type, uint serial, IReadOnlyList<(byte code, char type, object value)> fields, byte[] body)
    {
        var w = new DBusWriter();
        w.Byte((byte)'l');
        w.Byte((byte)type);
        w.Byte(0);
        w.Byte(1);
        w.UInt32((uint)body.Length);
        w.UInt32(serial);
        w.Array(8, h =>
        {
            foreach (var (code, t, value) in fields) h.HeaderField(code, t, value);
        });
        w.Align(8);
        w._buf.AddRange(body);
        return w.ToArray();
    }
}

/// <summary>A received message: its type, the serial it answers, the error name, the body signature and the body.</summary>
internal sealed record DBusMessage(DBusMessageType Type, uint Serial, uint ReplySerial, string ErrorName, string Signature, byte[] Body, bool LittleEndian)
{
    /// <summary>The string header fields by code (1 path, 2 interface, 3 member, 6 destination...).</summary>
    public Dictionary<byte, string> Strings { get; init; } = new();

    /// <summary>Reads one message from the stream; throws <see cref="IOException"/> when the stream ends or the bytes are not a message.</summary>
    public static DBusMessage Read(Stream s)
    {
        var fixedPart = new byte[16];
        s.ReadExactly(fixedPart);
        bool little = fixedPart[0] switch
        {
            (byte)'l' => true,
            (byte)'B' => false,
            _ => throw new IOException("not a D-Bus message (bad byte order mark)"),
        };
        var type = (DBusMessageType)fixedPart[1];
        uint bodyLength = U32(fixedPart, 4, little);
        uint serial = U32(fixedPart, 8, little);
        uint fieldsLength = U32(fixedPart, 12, little);
        if (fieldsLength > 1 << 16 || bodyLength > 1 << 24) throw new IOException("D-Bus message too large");
        int headerEnd = 16 + (int)fieldsLength;
        int padded = (headerEnd + 7) & ~7;
        var rest = new byte[padded - 16 + bodyLength];
        s.ReadExactly(rest);
        var header = new byte[padded];
        System.Array.Copy(fixedPart, header, 16);
        System.Array.Copy(rest, 0, header, 16, padded - 16);

        uint replySerial = 0;
        string errorName = "", signature = "";
        var strings = new Dictionary<byte, string>();
        int pos = 16;
        while (pos < headerEnd)
        {
            pos = (pos + 7) & ~7;
            if (pos >= headerEnd) break;
            byte code = header[pos++];
            string sig = ReadSignature(header, ref pos);
            switch (sig)
            {
                case "u":
                    pos = (pos + 3) & ~3;
                    uint u = U32(header, pos, little);
                    pos += 4;
                    if (code == 5) replySerial = u;
                    break;
                case "s" or "o":
                    string str = ReadString(header, ref pos, little);
                    strings[code] = str;
                    if (code == 4) errorName = str;
                    break;
                case "g":
                    string g = ReadSignature(header, ref pos);
                    if (code == 8) signature = g;
                    break;
                default:
                    throw new IOException($"unexpected D-Bus header field type '{sig}'");
            }
        }
        var body = new byte[bodyLength];
        System.Array.Copy(rest, padded - 16, body, 0, bodyLength);
        return new DBusMessage(type, serial, replySerial, errorName, signature, body, little) { Strings = strings };
    }

    /// <summary>The body's first value when it is a uint32 (Notify answers with the notification's id).</summary>
    public uint? FirstUInt32() =>
        Signature.StartsWith('u') && Body.Length >= 4 ? U32(Body, 0, LittleEndian) : null;

    /// <summary>The body's first value when it is a string (errors carry their message there).</summary>
    public string? FirstString()
    {
        if (!Signature.StartsWith('s') || Body.Length < 5) return null;
        int pos = 0;
        try { return ReadString(Body, ref pos, LittleEndian); }
        catch (IOException) { return null; }
    }

    private static uint U32(byte[] b, int at, bool little)
    {
        if (at + 4 > b.Length) throw new IOException("D-Bus message cut short");
        return little ? BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
    }

    private static string ReadString(byte[] b, ref int pos, bool little)
    {
        pos = (pos + 3) & ~3;
        int len = (int)U32(b, pos, little);
        pos += 4;
        if (len < 0 || pos + len + 1 > b.Length) throw new IOException("D-Bus string runs past the message");
        var s = Encoding.UTF8.GetString(b, pos, len);
        pos += len + 1;
        return s;
    }

    private static string ReadSignature(byte[] b, ref int pos)
    {
        if (pos >= b.Length) throw new IOException("D-Bus message cut short");
        int len = b[pos++];
        if (pos + len + 1 > b.Length) throw new IOException("D-Bus signature runs past the message");
        var s = Encoding.ASCII.GetString(b, pos, len);
        pos += len + 1;
        return s;
    }
}
