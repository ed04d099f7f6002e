using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Storage;

namespace Engine.Hosting.Replays;

/// <summary>What <see cref="ReplayReader.Next"/> met: a frame, a digest, the end mark, or the end of a file cut short.</summary>
public enum ReplayRecord { Frame, Digest, End, CutShort }

/// <summary>What a whole pass over a replay found: its frames, its digests, and whether it was cut short.</summary>
public readonly record struct ReplaySummary(int Frames, int Digests, bool Truncated);

/// <summary>
/// Reads a replay record by record, so that playing one holds a frame at a time however long the
/// file is. The header is read (and checked) when the reader is made.
/// </summary>
public sealed class ReplayReader : IDisposable
{
    readonly Stream _stream;
    readonly BinaryReader _r;
    readonly long _firstRecord;
    readonly ReplayFrame _before;
    // Set once the end mark or the file's end is reached.
    ReplayRecord? _end;

    /// <summary>Reads the header from <paramref name="stream"/>, which must be able to seek; the reader closes it.</summary>
    /// <exception cref="ReplayFileException">Not a replay, of another format version, or a damaged header.</exception>
    public ReplayReader(Stream stream, string name)
    {
        _stream = stream;
        Name = name;
        _r = new BinaryReader(stream, Encoding.UTF8);
        try
        {
            Span<byte> magic = stackalloc byte[4];
            if (stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) < magic.Length || !magic.SequenceEqual(ReplayFile.Magic))
                throw new ReplayFileException($"{name} is not a replay file");
            int version;
            try
            {
                version = _r.ReadUInt16();
            }
            catch (EndOfStreamException)
            {
                throw new ReplayFileException($"{name} is not a replay file");
            }
            if (version is < ReplayFile.OldestFormatVersion or > ReplayFile.FormatVersion)
                throw new ReplayFileException($"{name} is a replay of format version {version}; this game reads versions "
                                              + $"{ReplayFile.OldestFormatVersion} to {ReplayFile.FormatVersion}");
            try
            {
                Header = ReadHeader(_r, name, version);
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
            {
                throw new ReplayFileException($"{name} is cut short or damaged inside its header");
            }
        }
        catch
        {
            _r.Dispose();
            throw;
        }
        _firstRecord = stream.Position;
        _before = new ReplayFrame(0, false, false, false, Vector2.Zero, 0, Header.ScreenWidth, Header.ScreenHeight, Header.Dpi,
            new ScreenRect(0, 0, Header.ScreenWidth, Header.ScreenHeight));
        Frame = _before;
    }

    /// <summary>Opens the replay file at <paramref name="path"/> and reads its header.</summary>
    /// <exception cref="ReplayFileException">The file is missing, not a plain file, not a replay, of another format version, or damaged.</exception>
    public static ReplayReader Open(string path)
    {
        FileStream stream;
        try
        {
            if (Directory.Exists(path)) throw new IOException("it is a folder");
            // Opened without waiting, so a pipe in the file's place cannot hang the game.
            stream = SmallFile.OpenForReading(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read replay {path}: {e.Message}");
        }
        // A replay is read twice, once to check it whole and once to play it: it must be a plain file.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new ReplayFileException($"cannot read replay {path}: it is not a plain file (a pipe, socket or device)");
        }
        return new ReplayReader(new BufferedStream(stream, 1 << 16), path);
    }

    public ReplayHeader Header { get; }
    /// <summary>What the replay is called in messages: its path, for a file.</summary>
    public string Name { get; }
    /// <summary>Frames read since the start (or the last <see cref="Rewind"/>).</summary>
    public int FramesRead { get; private set; }
    /// <summary>What <see cref="Scan"/> found, once it has run.</summary>
    public ReplaySummary? Summary { get; private set; }
    /// <summary>The frame <see cref="Next"/> last read.</summary>
    public ReplayFrame Frame { get; private set; }
    /// <summary>The digest <see cref="Next"/> last read.</summary>
    public ReplayDigest? Digest { get; private set; }

    /// <summary>
    /// Reads the next record. After <see cref="ReplayRecord.End"/> or <see cref="ReplayRecord.CutShort"/>
    /// it keeps returning the same.
    /// </summary>
    /// <exception cref="ReplayFileException">The record is damaged.</exception>
    public ReplayRecord Next()
    {
        if (_end is { } end) return end;
        long start = _stream.Position;
        try
        {
            int tag = _stream.ReadByte();
            switch (tag)
            {
                case -1:
                    return EndWith(ReplayRecord.CutShort);
                case ReplayFile.FrameTag:
                    // The end mark counts frames in an int; a file longer than that is not one of ours.
                    if (FramesRead == int.MaxValue) throw Damaged(start);
                    Frame = ReadFrame(_r, Frame, start);
                    FramesRead++;
                    return ReplayRecord.Frame;
                case ReplayFile.DigestTag:
                    var digest = ReadDigest(_r, start);
                    // A digest stands just before the frame it was taken at.
                    if (digest.Frame != FramesRead) throw Damaged(start);
                    Digest = digest;
                    return ReplayRecord.Digest;
                case ReplayFile.EndTag:
                    int count = _r.ReadInt32();
                    if (count != FramesRead)
                        throw new ReplayFileException($"{Name} is damaged: its end mark counts {count} frames but it holds {FramesRead}");
                    if (_stream.ReadByte() != -1)
                        throw new ReplayFileException($"{Name} is damaged: bytes follow its end mark");
                    return EndWith(ReplayRecord.End);
                default:
                    throw new ReplayFileException($"{Name} is damaged at byte {start} (after frame {FramesRead})");
            }
        }
        catch (EndOfStreamException)
        {
            // The last record was cut off mid-write: every whole frame before it counts.
            return EndWith(ReplayRecord.CutShort);
        }
        catch (Exception e) when (e is IOException or FormatException or DecoderFallbackException)
        {
            throw Damaged(start);
        }
    }

    ReplayRecord EndWith(ReplayRecord end)
    {
        _end = end;
        return end;
    }

    /// <summary>Reads every record to the end, then goes back to the first: checks the whole file without keeping it.</summary>
    /// <exception cref="ReplayFileException">A record is damaged.</exception>
    public ReplaySummary Scan()
    {
        int digests = 0;
        ReplayRecord record;
        while ((record = Next()) is ReplayRecord.Frame or ReplayRecord.Digest)
            if (record == ReplayRecord.Digest) digests++;
        Summary = new ReplaySummary(FramesRead, digests, record == ReplayRecord.CutShort);
        Rewind();
        return Summary.Value;
    }

    /// <summary>Goes back to the first record after the header.</summary>
    public void Rewind()
    {
        _stream.Position = _firstRecord;
        _end = null;
        FramesRead = 0;
        Frame = _before;
        Digest = null;
    }

    public void Dispose() => _r.Dispose();

    static ReplayHeader ReadHeader(BinaryReader r, string name, int version)
    {
        string gameVersion = r.ReadString();
        int seed = r.ReadInt32();
        float fixedStep = r.ReadSingle();
        int width = r.ReadInt32(), height = r.ReadInt32();
        float dpi = r.ReadSingle();
        int digestInterval = r.ReadInt32();
        int optionCount = r.ReadInt32();
        if (optionCount < 0 || optionCount > ReplayFile.MaxOptions) throw new ReplayFileException($"{name} is damaged: its header holds impossible values");
        var options = new string[optionCount];
        for (int i = 0; i < optionCount; i++) options[i] = r.ReadString();
        string levels = version >= 2 ? r.ReadString() : "";
        int fileCount = r.ReadInt32();
        // A step far below a real one would run millions of physics steps a frame; far above, no physics to speak of.
        if (!(fixedStep >= ReplayFile.MinFixedStep && fixedStep <= ReplayFile.MaxFixedStep))
            throw new ReplayFileException($"{name} is damaged: its header gives a fixed step of "
                                          + fixedStep.ToString("G4", System.Globalization.CultureInfo.InvariantCulture)
                                          + $" s, outside {ReplayFile.MinFixedStep} to {ReplayFile.MaxFixedStep} s");
        if (!ReplayFile.ScreenOk(width, height, dpi) || digestInterval < 0 || fileCount < 0 || fileCount > ReplayFile.MaxDataFiles)
            throw new ReplayFileException($"{name} is damaged: its header holds impossible values");
        var files = new List<ReplayDataFile>(fileCount);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < fileCount; i++)
        {
            string fileName = r.ReadString();
            int length = r.ReadInt32();
            // A stranger's replay must not write outside the fresh folder or anywhere but its top.
            if (!DataFolder.IsPlainName(fileName) || !names.Add(fileName))
                throw new ReplayFileException($"{name} is damaged: it carries a data file named '{ReplayFile.Printable(fileName)}'");
            if (length < 0 || length > ReplayFile.MaxDataFileLength)
                throw new ReplayFileException($"{name} is damaged: its data file '{ReplayFile.Printable(fileName)}' claims {length} bytes");
            var content = r.ReadBytes(length);
            if (content.Length != length) throw new EndOfStreamException();
            files.Add(new ReplayDataFile(fileName, content));
        }
        return new ReplayHeader
        {
            FormatVersion = version, GameVersion = gameVersion, Seed = seed, FixedStep = fixedStep, ScreenWidth = width,
            ScreenHeight = height, Dpi = dpi, DigestInterval = digestInterval, Options = options, LevelDigest = levels, Files = files,
        };
    }

    ReplayFrame ReadFrame(BinaryReader r, in ReplayFrame previous, long at)
    {
        float dt = r.ReadSingle();
        var bits = (ReplayFile.FrameBits)r.ReadByte();
        bool padAllowed = Header.FormatVersion >= 3;
        if (!float.IsFinite(dt) || dt < 0f || (!padAllowed && (bits & ReplayFile.FrameBits.Pad) != 0)) throw Damaged(at);
        float stick = previous.PadStickX;
        byte pad = previous.PadButtons;
        float wheel = previous.Wheel;
        var pointer = previous.Pointer;
        ulong keys = previous.KeysHeld;
        int width = previous.ScreenWidth, height = previous.ScreenHeight;
        float dpi = previous.Dpi;
        var safe = previous.SafeArea;
        if ((bits & ReplayFile.FrameBits.Position) != 0)
        {
            pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw Damaged(at);
        }
        if ((bits & ReplayFile.FrameBits.Keys) != 0)
        {
            keys = r.ReadUInt64();
            if ((keys & ~ReplayFile.AllKeysMask) != 0) throw Damaged(at);
        }
        if ((bits & ReplayFile.FrameBits.Pad) != 0)
        {
            stick = r.ReadSingle();
            pad = r.ReadByte();
            if (!float.IsFinite(stick) || stick is < -1f or > 1f || (pad & ~InputState.AllPadButtons) != 0) throw Damaged(at);
            if (Header.FormatVersion >= 4)
            {
                wheel = r.ReadSingle();
                if (!float.IsFinite(wheel) || MathF.Abs(wheel) > ReplayFile.MaxWheel) throw Damaged(at);
            }
        }
        if ((bits & ReplayFile.FrameBits.Screen) != 0)
        {
            width = r.ReadInt32();
            height = r.ReadInt32();
            dpi = r.ReadSingle();
            safe = new ScreenRect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (!ReplayFile.ScreenOk(width, height, dpi) || !float.IsFinite(safe.X) || !float.IsFinite(safe.Y)
                || !float.IsFinite(safe.Width) || !float.IsFinite(safe.Height)) throw Damaged(at);
        }
        var held = (bits & ReplayFile.FrameBits.Held) != 0;
        var pressed = (bits & ReplayFile.FrameBits.Pressed) != 0;
        var released = (bits & ReplayFile.FrameBits.Released) != 0;
        return new ReplayFrame(dt, held, pressed, released, pointer, keys, width, height, dpi, safe, (bits & ReplayFile.FrameBits.Unfocused) == 0,
            stick, pad, wheel);
    }

    ReplayDigest ReadDigest(BinaryReader r, long at)
    {
        int frame = r.ReadInt32();
        int count = r.ReadByte();
        if (frame < 0 || count > ReplayFile.MaxDigestParts) throw Damaged(at);
        var parts = new (string, long)[count];
        for (int i = 0; i < count; i++) parts[i] = (r.ReadString(), r.ReadInt64());
        return new ReplayDigest(frame, parts);
    }

    ReplayFileException Damaged(long at) => new($"{Name} is damaged at byte {at}");
}
