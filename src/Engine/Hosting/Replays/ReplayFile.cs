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
    /// <summary>
    /// A digest of the level files the run was played on (<see cref="ReplayFile.DigestOfTexts"/>); empty when
    /// unknown, as in files of format version 1.
    /// </summary>
    public string LevelDigest { get; init; } = "";
    /// <summary>The data folder's files as the run found them (saves, upgrade integers, preferences), by name.</summary>
    public IReadOnlyList<ReplayDataFile> Files { get; init; } = [];
}

public sealed record ReplayDataFile(string Name, byte[] Bytes);

/// <summary>One recorded frame: the time the host stepped and the input the game saw.</summary>
public readonly record struct ReplayFrame(
    float FrameTime, bool PointerHeld, bool PointerPressed, bool PointerReleased, Vector2 Pointer,
    ulong KeysHeld, int ScreenWidth, int ScreenHeight, float Dpi, ScreenRect SafeArea, bool WindowFocused = true,
    float PadStickX = 0f, byte PadButtons = 0, float Wheel = 0f)
{
    public static ReplayFrame Capture(InputState state, float frameTime)
    {
        ulong keys = 0;
        for (int k = 1; k < ReplayFile.KeyCount; k++)
            if (state.KeyHeld((Key)k)) keys |= 1UL << k;
        return new ReplayFrame(frameTime, state.PointerHeld, state.PointerPressed, state.PointerReleased,
            state.PointerPosition, keys, state.ScreenWidth, state.ScreenHeight, state.Dpi, state.SafeArea, state.WindowFocused,
            state.PadStickX, state.PadButtonsHeld, state.Wheel);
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
    /// <summary>The version written. Version 2 added the digest of the level files, 3 the gamepad, 4 the mouse wheel.</summary>
    public const int FormatVersion = 4;
    /// <summary>The wheel's turn a frame a file may hold; a real wheel gives a few notches.</summary>
    internal const float MaxWheel = 1000f;
    /// <summary>The oldest version still read.</summary>
    public const int OldestFormatVersion = 1;
    public const string Extension = ".replay";
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static ReadOnlySpan<byte> Magic => "RPLY"u8;

    // Files and counts a real recording never comes near; anything larger is not ours.
    internal const int MaxDataFiles = 64;
    internal const int MaxDataFileLength = 1 << 20;
    internal const int MaxDigestParts = 64;
    internal const int MaxOptions = 16;
    internal const int MaxScreen = 1 << 15;
    /// <summary>The fixed steps a replay may ask for; the game steps 0.02 s.</summary>
    public const float MinFixedStep = 0.001f, MaxFixedStep = 0.1f;

    internal const byte FrameTag = (byte)'F';
    internal const byte DigestTag = (byte)'D';
    internal const byte EndTag = (byte)'E';

    [Flags]
    internal enum FrameBits : byte
    {
        Held = 1, Pressed = 2, Released = 4, Position = 8, Keys = 16, Screen = 32, Unfocused = 64,
        // From version 3: the gamepad's stick and buttons follow; from version 4 the wheel after them.
        Pad = 128,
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
        if (header.FormatVersion >= 2) w.Write(header.LevelDigest);
        w.Write(header.Files.Count);
        foreach (var file in header.Files)
        {
            w.Write(file.Name);
            w.Write(file.Bytes.Length);
            w.Write(file.Bytes);
        }
    }

    /// <summary>Writes <paramref name="frame"/>, with only what differs from <paramref name="previous"/>.</summary>
    internal static void WriteFrame(BinaryWriter w, in ReplayFrame frame, in ReplayFrame previous, bool first, int version = FormatVersion)
    {
        FrameBits bits = 0;
        if (frame.PointerHeld) bits |= FrameBits.Held;
        if (frame.PointerPressed) bits |= FrameBits.Pressed;
        if (frame.PointerReleased) bits |= FrameBits.Released;
        if (!frame.WindowFocused) bits |= FrameBits.Unfocused;
        if (first || frame.Pointer != previous.Pointer) bits |= FrameBits.Position;
        if (first || frame.KeysHeld != previous.KeysHeld) bits |= FrameBits.Keys;
        bool wheel = version >= 4;
        if (frame.PadStickX != previous.PadStickX || frame.PadButtons != previous.PadButtons
            || (wheel && frame.Wheel != previous.Wheel)) bits |= FrameBits.Pad;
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
        if ((bits & FrameBits.Pad) != 0)
        {
            w.Write(frame.PadStickX);
            w.Write(frame.PadButtons);
            if (wheel) w.Write(frame.Wheel);
        }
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
            WriteFrame(w, replay.Frames[f], previous, f == 0, replay.Header.FormatVersion);
            previous = replay.Frames[f];
        }
        if (!replay.Truncated) WriteEnd(w, replay.Frames.Count);
    }

    /// <summary>Reads a whole replay file into memory: for tools and tests; the game plays one through a <see cref="ReplayReader"/>.</summary>
    /// <exception cref="ReplayFileException">The file is missing, not a replay, of another format version, or damaged.</exception>
    public static Replay Read(string path)
    {
        using var reader = ReplayReader.Open(path);
        return ReadAll(reader);
    }

    /// <exception cref="ReplayFileException">The bytes are not a replay, of another format version, or damaged.</exception>
    public static Replay Read(byte[] bytes, string name)
    {
        using var reader = new ReplayReader(new MemoryStream(bytes, writable: false), name);
        return ReadAll(reader);
    }

    static Replay ReadAll(ReplayReader reader)
    {
        var frames = new List<ReplayFrame>();
        var digests = new List<ReplayDigest>();
        while (true)
        {
            switch (reader.Next())
            {
                case ReplayRecord.Frame:
                    frames.Add(reader.Frame);
                    break;
                case ReplayRecord.Digest:
                    digests.Add(reader.Digest!);
                    break;
                case var end:
                    return new Replay { Header = reader.Header, Frames = frames, Digests = digests, Truncated = end == ReplayRecord.CutShort };
            }
        }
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

    internal static ulong AllKeysMask => (KeyCount >= 64 ? ulong.MaxValue : (1UL << KeyCount) - 1) & ~1UL;

    internal static bool ScreenOk(int width, int height, float dpi) =>
        width is >= 1 and <= MaxScreen && height is >= 1 and <= MaxScreen && float.IsFinite(dpi) && dpi > 0f;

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

    /// <summary>
    /// A digest of the texts at <paramref name="paths"/> (a game's level files), read as the game reads
    /// them: a replay made on other levels plays to another end, so the two must be told apart.
    /// A text missing or unreadable counts as such, never as the same as one that reads.
    /// </summary>
    public static string DigestOfTexts(ResourceStore resources, IReadOnlyList<string> paths, long maxBytes)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var path in paths)
        {
            var (text, problem) = resources.TryLoadText(path, maxBytes);
            Append(hash, path);
            Append(hash, text != null ? "text" : problem != null ? "unreadable" : "missing");
            Append(hash, text ?? problem ?? "");
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    // Each part after its length, so that no two lists of texts run together into the same bytes.
    static void Append(System.Security.Cryptography.IncrementalHash hash, string part)
    {
        var bytes = Encoding.UTF8.GetBytes(part);
        Span<byte> length = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        hash.AppendData(length);
        hash.AppendData(bytes);
    }

    /// <summary>Writes the header's files into a fresh data folder.</summary>
    public static void SeedDataFolder(DataFolder folder, ReplayHeader header)
    {
        foreach (var file in header.Files) folder.WriteAllBytes(file.Name, file.Bytes);
    }
}
