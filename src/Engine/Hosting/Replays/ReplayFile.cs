using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Storage;

namespace Engine.Hosting.Replays;

/// <summary>What a replay starts from: who wrote it, the seed, the step, the screen and the data files.</summary>
public sealed class ReplayHeader
{
    public int FormatVersion { get; init; } = ReplayFile.FormatVersion;
    public string GameVersion { get; init; } = "";
    public int Seed { get; init; }
    public float FixedStep { get; init; } = Time.DefaultFixedDeltaTime;
    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public float Dpi { get; init; }
    /// <summary>Every how many frames a digest of the scene was written; 0 for none.</summary>
    public int DigestInterval { get; init; }
    /// <summary>The application's options that change the rules of play (a development switch, say); a replay plays by them too.</summary>
    public IReadOnlyList<string> Options { get; init; } = [];
    /// <summary>The data folder's files as the run found them (saves, upgrade integers, preferences), by name.</summary>
    public IReadOnlyList<ReplayDataFile> Files { get; init; } = [];
}

public sealed record ReplayDataFile(string Name, byte[] Bytes);

/// <summary>One recorded frame: the time the host stepped and the input the game saw.</summary>
public readonly record struct ReplayFrame(
    float FrameTime, bool PointerHeld, bool PointerPressed, bool PointerReleased, Vector2 Pointer,
    ulong KeysHeld, int ScreenWidth, int ScreenHeight, float Dpi, ScreenRect SafeArea, bool WindowFocused = true)
{
    public static ReplayFrame Capture(InputState state, float frameTime)
    {
        ulong keys = 0;
        for (int k = 1; k < ReplayFile.KeyCount; k++)
            if (state.KeyHeld((Key)k)) keys |= 1UL << k;
        return new ReplayFrame(frameTime, state.PointerHeld, state.PointerPressed, state.PointerReleased,
            state.PointerPosition, keys, state.ScreenWidth, state.ScreenHeight, state.Dpi, state.SafeArea, state.WindowFocused);
    }
}

/// <summary>A scene digest taken after <see cref="Frame"/> frames: named values, compared part by part.</summary>
public sealed record ReplayDigest(int Frame, IReadOnlyList<(string Name, long Value)> Parts);

/// <summary>A replay as read back. A file cut short keeps its whole frames and says so in <see cref="Truncated"/>.</summary>
public sealed class Replay
{
    public required ReplayHeader Header { get; init; }
    public required IReadOnlyList<ReplayFrame> Frames { get; init; }
    public required IReadOnlyList<ReplayDigest> Digests { get; init; }
    public bool Truncated { get; init; }
}

/// <summary>A replay file that cannot be played; the message is one line for the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// The replay file: a header, then one record per frame (written as the run goes, so a crash keeps
/// every whole frame), digest records between them, and an end mark with the frame count.
/// Only what changed since the previous frame is written, so an idle frame costs six bytes.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;
    public const string Extension = ".replay";
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static ReadOnlySpan<byte> Magic => "RPLY"u8;

    // Files and counts a real recording never comes near; anything larger is not ours.
    const int MaxDataFiles = 64;
    const int MaxDataFileLength = 1 << 20;
    const int MaxDigestParts = 64;
    const int MaxOptions = 16;
    const int MaxScreen = 1 << 15;

    internal const byte FrameTag = (byte)'F';
    internal const byte DigestTag = (byte)'D';
    internal const byte EndTag = (byte)'E';

    [Flags]
    internal enum FrameBits : byte
    {
        Held = 1, Pressed = 2, Released = 4, Position = 8, Keys = 16, Screen = 32, Unfocused = 64,
    }

    internal static void WriteHeader(BinaryWriter w, ReplayHeader header)
    {
        w.Write(Magic);
        w.Write((ushort)header.FormatVersion);
        w.Write(header.GameVersion);
        w.Write(header.Seed);
        w.Write(header.FixedStep);
        w.Write(header.ScreenWidth);
        w.Write(header.ScreenHeight);
        w.Write(header.Dpi);
        w.Write(header.DigestInterval);
        w.Write(header.Options.Count);
        foreach (var option in header.Options) w.Write(option);
        w.Write(header.Files.Count);
        foreach (var file in header.Files)
        {
            w.Write(file.Name);
            w.Write(file.Bytes.Length);
            w.Write(file.Bytes);
        }
    }

    /// <summary>Writes <paramref name="frame"/>, with only what differs from <paramref name="previous"/>.</summary>
    internal static void WriteFrame(BinaryWriter w, in ReplayFrame frame, in ReplayFrame previous, bool first)
    {
        FrameBits bits = 0;
        if (frame.PointerHeld) bits |= FrameBits.Held;
        if (frame.PointerPressed) bits |= FrameBits.Pressed;
        if (frame.PointerReleased) bits |= FrameBits.Released;
        if (!frame.WindowFocused) bits |= FrameBits.Unfocused;
        if (first || frame.Pointer != previous.Pointer) bits |= FrameBits.Position;
        if (first || frame.KeysHeld != previous.KeysHeld) bits |= FrameBits.Keys;
        if (first || frame.ScreenWidth != previous.ScreenWidth || frame.ScreenHeight != previous.ScreenHeight
            || frame.Dpi != previous.Dpi || frame.SafeArea != previous.SafeArea) bits |= FrameBits.Screen;

        w.Write(FrameTag);
        w.Write(frame.FrameTime);
        w.Write((byte)bits);
        if ((bits & FrameBits.Position) != 0)
        {
            w.Write(frame.Pointer.X);
            w.Write(frame.Pointer.Y);
        }
        if ((bits & FrameBits.Keys) != 0) w.Write(frame.KeysHeld);
        if ((bits & FrameBits.Screen) != 0)
        {
            w.Write(frame.ScreenWidth);
            w.Write(frame.ScreenHeight);
            w.Write(frame.Dpi);
            w.Write(frame.SafeArea.X);
            w.Write(frame.SafeArea.Y);
            w.Write(frame.SafeArea.Width);
            w.Write(frame.SafeArea.Height);
        }
    }

    internal static void WriteDigest(BinaryWriter w, int frame, ReadOnlySpan<(string Name, long Value)> parts)
    {
        w.Write(DigestTag);
        w.Write(frame);
        w.Write((byte)parts.Length);
        foreach (var (name, value) in parts)
        {
            w.Write(name);
            w.Write(value);
        }
    }

    internal static void WriteEnd(BinaryWriter w, int frames)
    {
        w.Write(EndTag);
        w.Write(frames);
    }

    /// <summary>Writes a whole replay (a tool's edit of one, say): header, frames with their digests, end mark.</summary>
    public static void Write(Stream stream, Replay replay)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        WriteHeader(w, replay.Header);
        int d = 0;
        var previous = default(ReplayFrame);
        for (int f = 0; f <= replay.Frames.Count; f++)
        {
            while (d < replay.Digests.Count && replay.Digests[d].Frame == f)
            {
                var digest = replay.Digests[d++];
                WriteDigest(w, digest.Frame, digest.Parts.ToArray());
            }
            if (f == replay.Frames.Count) break;
            WriteFrame(w, replay.Frames[f], previous, f == 0);
            previous = replay.Frames[f];
        }
        if (!replay.Truncated) WriteEnd(w, replay.Frames.Count);
    }

    /// <summary>Reads a whole replay file.</summary>
    /// <exception cref="ReplayFileException">The file is missing, not a replay, of another format version, or damaged.</exception>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            // Look at the start first: a large file that is not a replay is never read whole.
            using (var peek = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
            {
                Span<byte> start = stackalloc byte[4];
                if (peek.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.SequenceEqual(Magic))
                    throw new ReplayFileException($"{path} is not a replay file");
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFileException($"cannot read replay {path}: {e.Message}");
        }
        return Read(bytes, path);
    }

    /// <exception cref="ReplayFileException">The bytes are not a replay, of another format version, or damaged.</exception>
    public static Replay Read(byte[] bytes, string name)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayFileException($"{name} is not a replay file");
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        r.ReadBytes(Magic.Length);
        int version = r.ReadUInt16();
        if (version != FormatVersion)
            throw new ReplayFileException($"{name} is a replay of format version {version}; this game reads version {FormatVersion}");

        ReplayHeader header;
        try
        {
            header = ReadHeader(r, name);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or DecoderFallbackException or FormatException)
        {
            throw new ReplayFileException($"{name} is cut short or damaged inside its header");
        }

        var frames = new List<ReplayFrame>();
        var digests = new List<ReplayDigest>();
        var previous = new ReplayFrame(0, false, false, false, Vector2.Zero, 0, header.ScreenWidth, header.ScreenHeight, header.Dpi,
            new ScreenRect(0, 0, header.ScreenWidth, header.ScreenHeight));
        var stream = r.BaseStream;
        while (true)
        {
            long start = stream.Position;
            if (start == stream.Length) return new Replay { Header = header, Frames = frames, Digests = digests, Truncated = true };
            try
            {
                byte tag = r.ReadByte();
                switch (tag)
                {
                    case FrameTag:
                        previous = ReadFrame(r, previous, name, start);
                        frames.Add(previous);
                        break;
                    case DigestTag:
                        digests.Add(ReadDigest(r, name, start));
                        break;
                    case EndTag:
                        int count = r.ReadInt32();
                        if (count != frames.Count)
                            throw new ReplayFileException($"{name} is damaged: its end mark counts {count} frames but it holds {frames.Count}");
                        if (stream.Position != stream.Length)
                            throw new ReplayFileException($"{name} is damaged: bytes follow its end mark");
                        return new Replay { Header = header, Frames = frames, Digests = digests };
                    default:
                        throw new ReplayFileException($"{name} is damaged at byte {start} (after frame {frames.Count})");
                }
            }
            catch (EndOfStreamException)
            {
                // The last record was cut off mid-write: keep every whole frame before it.
                return new Replay { Header = header, Frames = frames, Digests = digests, Truncated = true };
            }
            catch (Exception e) when (e is IOException or FormatException or DecoderFallbackException)
            {
                throw Damaged(name, start);
            }
        }
    }

    static ReplayHeader ReadHeader(BinaryReader r, string name)
    {
        string gameVersion = r.ReadString();
        int seed = r.ReadInt32();
        float fixedStep = r.ReadSingle();
        int width = r.ReadInt32(), height = r.ReadInt32();
        float dpi = r.ReadSingle();
        int digestInterval = r.ReadInt32();
        int optionCount = r.ReadInt32();
        if (optionCount < 0 || optionCount > MaxOptions) throw new ReplayFileException($"{name} is damaged: its header holds impossible values");
        var options = new string[optionCount];
        for (int i = 0; i < optionCount; i++) options[i] = r.ReadString();
        int fileCount = r.ReadInt32();
        if (!(fixedStep > 0f && fixedStep <= 1f) || !ScreenOk(width, height, dpi) || digestInterval < 0
            || fileCount < 0 || fileCount > MaxDataFiles)
            throw new ReplayFileException($"{name} is damaged: its header holds impossible values");
        var files = new List<ReplayDataFile>(fileCount);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < fileCount; i++)
        {
            string fileName = r.ReadString();
            int length = r.ReadInt32();
            // A stranger's replay must not write outside the fresh folder or anywhere but its top.
            if (!DataFolder.IsPlainName(fileName) || !names.Add(fileName))
                throw new ReplayFileException($"{name} is damaged: it carries a data file named '{Printable(fileName)}'");
            if (length < 0 || length > MaxDataFileLength)
                throw new ReplayFileException($"{name} is damaged: its data file '{Printable(fileName)}' claims {length} bytes");
            var content = r.ReadBytes(length);
            if (content.Length != length) throw new EndOfStreamException();
            files.Add(new ReplayDataFile(fileName, content));
        }
        return new ReplayHeader
        {
            GameVersion = gameVersion, Seed = seed, FixedStep = fixedStep, ScreenWidth = width, ScreenHeight = height,
            Dpi = dpi, DigestInterval = digestInterval, Options = options, Files = files,
        };
    }

    static ReplayFrame ReadFrame(BinaryReader r, in ReplayFrame previous, string name, long at)
    {
        float dt = r.ReadSingle();
        var bits = (FrameBits)r.ReadByte();
        if (!float.IsFinite(dt) || dt < 0f || ((byte)bits & 0x80) != 0) throw Damaged(name, at);
        var pointer = previous.Pointer;
        ulong keys = previous.KeysHeld;
        int width = previous.ScreenWidth, height = previous.ScreenHeight;
        float dpi = previous.Dpi;
        var safe = previous.SafeArea;
        if ((bits & FrameBits.Position) != 0)
        {
            pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw Damaged(name, at);
        }
        if ((bits & FrameBits.Keys) != 0)
        {
            keys = r.ReadUInt64();
            if ((keys & ~AllKeysMask) != 0) throw Damaged(name, at);
        }
        if ((bits & FrameBits.Screen) != 0)
        {
            width = r.ReadInt32();
            height = r.ReadInt32();
            dpi = r.ReadSingle();
            safe = new ScreenRect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (!ScreenOk(width, height, dpi) || !float.IsFinite(safe.X) || !float.IsFinite(safe.Y)
                || !float.IsFinite(safe.Width) || !float.IsFinite(safe.Height)) throw Damaged(name, at);
        }
        return new ReplayFrame(dt, (bits & FrameBits.Held) != 0, (bits & FrameBits.Pressed) != 0, (bits & FrameBits.Released) != 0,
            pointer, keys, width, height, dpi, safe, (bits & FrameBits.Unfocused) == 0);
    }

    static ReplayDigest ReadDigest(BinaryReader r, string name, long at)
    {
        int frame = r.ReadInt32();
        int count = r.ReadByte();
        if (frame < 0 || count > MaxDigestParts) throw Damaged(name, at);
        var parts = new (string, long)[count];
        for (int i = 0; i < count; i++) parts[i] = (r.ReadString(), r.ReadInt64());
        return new ReplayDigest(frame, parts);
    }

    /// <summary>A text read from a file, fit to stand in a one-line message: no control characters, not too long.</summary>
    public static string Printable(string text)
    {
        var clean = new StringBuilder(Math.Min(text.Length, 40));
        foreach (char c in text)
        {
            if (clean.Length == 40) return clean.Append('…').ToString();
            clean.Append(char.IsControl(c) ? '?' : c);
        }
        return clean.ToString();
    }

    static ulong AllKeysMask => (KeyCount >= 64 ? ulong.MaxValue : (1UL << KeyCount) - 1) & ~1UL;

    static bool ScreenOk(int width, int height, float dpi) =>
        width is >= 1 and <= MaxScreen && height is >= 1 and <= MaxScreen && float.IsFinite(dpi) && dpi > 0f;

    static ReplayFileException Damaged(string name, long at) => new($"{name} is damaged at byte {at}");

    /// <summary>
    /// The files directly in a data folder that a run may read at start: everything but what is only
    /// ever appended (<paramref name="skip"/>: logs, analytics) and temporary files. Larger files
    /// than a replay carries are left out.
    /// </summary>
    public static List<ReplayDataFile> CaptureDataFiles(string dataRoot, params string[] skip)
    {
        var files = new List<ReplayDataFile>();
        if (!Directory.Exists(dataRoot)) return files;
        var paths = Directory.GetFiles(dataRoot);
        // Ordinal order, so two captures of the same folder are the same bytes.
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            string fileName = Path.GetFileName(path);
            if (fileName.StartsWith('.') || Array.IndexOf(skip, fileName) >= 0) continue;
            if (files.Count == MaxDataFiles) break;
            try
            {
                var info = new FileInfo(path);
                // A link's target is not the game's to hand out in a report.
                if (info.LinkTarget != null || info.Length > MaxDataFileLength) continue;
                // Empty needs no reading, and a pipe in a save's place (which also shows as empty) must not be opened.
                files.Add(new ReplayDataFile(fileName, info.Length == 0 ? [] : File.ReadAllBytes(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be read now cannot be read by the run either.
            }
        }
        return files;
    }

    /// <summary>Writes the header's files into a fresh data folder.</summary>
    public static void SeedDataFolder(DataFolder folder, ReplayHeader header)
    {
        foreach (var file in header.Files) folder.WriteAllBytes(file.Name, file.Bytes);
    }
}
