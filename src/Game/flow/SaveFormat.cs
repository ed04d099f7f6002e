using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Kestrune;

/// <summary>
/// The two binary layouts the game keeps on disk: the player record and a single integer, each one
/// MS-NRBF stream. Reading decodes with the NRBF reader and then accepts only these two shapes,
/// so nothing in a file can make the game build anything but a <see cref="GameData"/> or an int.
/// </summary>
internal static class SaveFormat
{
    // A real save is under 200 bytes; anything much larger is not ours and is not decoded.
    internal const int MaxFileLength = 64 * 1024;

    const string PlayerClassName = "Kestrune.GameData";
    const string CoinsMember = "coins";
    const string LevelMember = "currentLevel";

    internal static readonly string LibraryName =
        typeof(GameData).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Far more than either layout takes.
    internal const int MaxWrittenLength = 512;

    public static byte[] WritePlayer(GameData data)
    {
        var bytes = new byte[MaxWrittenLength];
        return bytes[..WritePlayer(data.coins, data.currentLevel, bytes)];
    }

    /// <summary>Writes the player record into <paramref name="into"/>; returns its length.</summary>
    public static int WritePlayer(int coins, int currentLevel, Span<byte> into)
    {
        var w = new SpanWriter(into);
        WriteHeader(ref w);

        w.Write(LibraryRecord);
        w.Write(2);
        w.Write(LibraryName);

        w.Write(ClassRecordType);
        w.Write(1);
        w.Write(PlayerClassName);
        w.Write(2);
        w.Write(CoinsMember);
        w.Write(LevelMember);
        w.Write(PrimitiveMember);
        w.Write(PrimitiveMember);
        w.Write(Int32Primitive);
        w.Write(Int32Primitive);
        w.Write(2);

        w.Write(coins);
        w.Write(currentLevel);
        w.Write(MessageEndRecord);
        return w.Length;
    }

    public static byte[] WriteInt(int value)
    {
        var bytes = new byte[MaxWrittenLength];
        return bytes[..WriteInt(value, bytes)];
    }

    /// <summary>Writes the integer record into <paramref name="into"/>; returns its length.</summary>
    public static int WriteInt(int value, Span<byte> into)
    {
        var w = new SpanWriter(into);
        WriteHeader(ref w);

        w.Write(SystemClassRecordType);
        w.Write(1);
        w.Write("System.Int32");
        w.Write(1);
        w.Write("m_value");
        w.Write(PrimitiveMember);
        w.Write(Int32Primitive);

        w.Write(value);
        w.Write(MessageEndRecord);
        return w.Length;
    }

    /// <summary>The binary writer's encoding (little-endian ints, strings as a 7-bit length then UTF-8) into a span.</summary>
    ref struct SpanWriter(Span<byte> into)
    {
        readonly Span<byte> _into = into;
        public int Length { get; private set; }

        public void Write(byte value) => _into[Length++] = value;

        public void Write(int value)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_into[Length..], value);
            Length += 4;
        }

        public void Write(string value)
        {
            uint n = (uint)Encoding.UTF8.GetByteCount(value);
            while (n >= 0x80)
            {
                Write((byte)(n | 0x80));
                n >>= 7;
            }
            Write((byte)n);
            Length += Encoding.UTF8.GetBytes(value, _into[Length..]);
        }
    }

    /// <summary>Reads a player record; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryReadPlayer(byte[] bytes, out GameData data, out string problem)
    {
        data = null!;
        if (!TryDecode(bytes, LibraryRecord, out var root, out problem)) return false;
        if (root is not ClassRecord record
            || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes
            || record.TypeName.FullName != PlayerClassName)
        {
            problem = "it does not hold a " + PlayerClassName;
            return false;
        }
        if (record.MemberNames.Count() != 2
            || !record.HasMember(CoinsMember) || !record.HasMember(LevelMember)
            || record.GetRawValue(CoinsMember) is not int coins
            || record.GetRawValue(LevelMember) is not int level)
        {
            problem = "its " + PlayerClassName + " does not have exactly the int32 members coins and currentLevel";
            return false;
        }
        data = new GameData(coins, level);
        return true;
    }

    /// <summary>Reads a single int32; on failure <paramref name="problem"/> says why.</summary>
    public static bool TryReadInt(byte[] bytes, out int value, out string problem)
    {
        value = 0;
        if (!TryDecode(bytes, SystemClassRecordType, out var root, out problem)) return false;
        // The reader maps the System.Int32 class record to a plain primitive record.
        if (root is not PrimitiveTypeRecord<int> primitive)
        {
            problem = "it does not hold an integer";
            return false;
        }
        value = primitive.Value;
        return true;
    }

    // Record type and member type bytes of the two layouts.
    const byte HeaderRecord = 0;
    const byte SystemClassRecordType = 4;
    const byte ClassRecordType = 5;
    const byte MessageEndRecord = 11;
    const byte LibraryRecord = 12;
    const byte PrimitiveMember = 0;
    const byte Int32Primitive = 8;

    static void WriteHeader(ref SpanWriter w)
    {
        w.Write(HeaderRecord);
        w.Write(1);  // root id
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    const int HeaderLength = 17;

    /// <summary>
    /// Decodes a stream whose first record after the header has type <paramref name="firstRecord"/>;
    /// the reader would also take other spellings of the same value, which are not ours.
    /// </summary>
    static bool TryDecode(byte[] bytes, byte firstRecord, out SerializationRecord root, out string problem)
    {
        root = null!;
        problem = "";
        if (bytes.Length > MaxFileLength)
        {
            problem = $"it is {bytes.Length} bytes long, far more than a save";
            return false;
        }
        if (bytes.Length <= HeaderLength || bytes[HeaderLength] != firstRecord)
        {
            problem = bytes.Length <= HeaderLength ? "it is too short" : "its records are not laid out as a save";
            return false;
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
            return true;
        }
        // The stream is in memory: an IOException here (a string length the reader cannot take) is
        // a malformed record like the others, never a failing disk.
        catch (Exception e) when (e is SerializationException or NotSupportedException or IOException
                                      or DecoderFallbackException or FormatException or OverflowException
                                      or ArgumentException or InvalidCastException or KeyNotFoundException)
        {
            problem = e.Message;
            return false;
        }
    }
}
