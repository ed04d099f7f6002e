using System.Text;
using Kestrune;

namespace Game.Tests.Save;

/// <summary>Save files written out by hand, one field at a time, as the file layouts are laid down.</summary>
internal sealed class RecordBytes
{
    readonly List<byte> _bytes = new();

    public RecordBytes Byte(byte value)
    {
        _bytes.Add(value);
        return this;
    }

    public RecordBytes Int32(int value)
    {
        _bytes.AddRange(BitConverter.GetBytes(value)); // the test machine is little-endian
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException();
        return this;
    }

    public RecordBytes String(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        uint n = (uint)utf8.Length;
        while (n >= 0x80)
        {
            _bytes.Add((byte)(n | 0x80));
            n >>= 7;
        }
        _bytes.Add((byte)n);
        _bytes.AddRange(utf8);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    public static string GameLibrary =>
        typeof(GameData).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    static RecordBytes Header() => new RecordBytes().Byte(0).Int32(1).Int32(-1).Int32(1).Int32(0);

    /// <summary>The player record; the pieces a test may want to vary are parameters.</summary>
    public static byte[] Player(int coins, int level, string? library = null, string className = "Kestrune.GameData",
        string levelMember = "currentLevel", byte levelType = 8)
    {
        return Header()
            .Byte(12).Int32(2).String(library ?? GameLibrary)
            .Byte(5).Int32(1).String(className).Int32(2)
            .String("coins").String(levelMember)
            .Byte(0).Byte(0)
            .Byte(8).Byte(levelType)
            .Int32(2)
            .Int32(coins).Int32(level)
            .Byte(11)
            .ToArray();
    }

    /// <summary>A single integer as the runtime's own class.</summary>
    public static byte[] Integer(int value, string className = "System.Int32") =>
        Header()
            .Byte(4).Int32(1).String(className).Int32(1).String("m_value").Byte(0).Byte(8)
            .Int32(value)
            .Byte(11)
            .ToArray();
}
