using System.IO.Compression;
using System.Reflection;
using System.Text;
using Updraft.Engine.Timing;

namespace Updraft.Game.Replays;

/// <summary>How a run ended, as a replay keeps it and as playing it back gives it again.</summary>
public readonly record struct RunResult(int Score, int Coins, int Stars, string Outcome, int Frame)
{
    /// <summary>The plane is still in the air (the player left the level, or the game was closed).</summary>
    public const string Flying = "unfinished";
    public const string Finished = "finished";
    public const string Died = "died";

    public override string ToString() => $"score {Score}, {Coins} coins, {Stars} stars, {Outcome} at frame {Frame}";
}

/// <summary>What a run was flown with besides its input: the settings that change how the game plays.</summary>
public sealed record ReplaySettings
{
    public bool Autoplay { get; init; }
    public bool HoldToFire { get; init; }
    public bool GentleEffects { get; init; }
    public Ui.TouchControlsMode TouchControls { get; init; }
    public float AdvertSeconds { get; init; } = GameConfig.DefaultAdvertSeconds;
    public Engine.Navigation.PathServiceMode PathSearches { get; init; } = Engine.Navigation.PathServiceMode.Lockstep;
    /// <summary>Where the desktop's adverts stood: ready, or when they would be.</summary>
    public Engine.Services.AdvertsStanding Adverts { get; init; } = Engine.Services.AdvertsStanding.Fresh;
}

/// <summary>
/// One recorded run: the build that flew it, the level, the random seed and the clocks it started from, the
/// saved state it started with, its frames (time step and input), the plane's path for a ghost, and how it ended.
/// </summary>
public sealed record Replay
{
    public string Build { get; init; } = ReplayFile.ThisBuild;
    public string Level { get; init; } = "";
    public DateTime RecordedAt { get; init; }
    public int Seed { get; init; }
    public TimingState Timing { get; init; }
    public ReplaySettings Settings { get; init; } = new();
    /// <summary>The saved-state files as the run found them, by bare name.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> Files { get; init; } = [];
    /// <summary>The kinds of thing already introduced to the player, so the same "New: …" cards show.</summary>
    public IReadOnlyList<string> Introduced { get; init; } = [];
    public int Frames { get; init; }
    public byte[] Tape { get; init; } = [];
    public GhostTrack Track { get; init; } = new();
    public RunResult Result { get; init; }
}

/// <summary>The plane's position every <see cref="Interval"/> seconds of game time from the run's first frame, and its picture.</summary>
public sealed record GhostTrack
{
    public const float DefaultInterval = 0.05f;
    public float Interval { get; init; } = DefaultInterval;
    public string? Sprite { get; init; }
    public IReadOnlyList<System.Numerics.Vector2> Points { get; init; } = [];
}

/// <summary>A replay file that cannot be played here, and why, in one line.</summary>
public sealed class ReplayRefusedException(string reason) : Exception(reason);

/// <summary>
/// The replay file: a plain header (what a list of replays shows without unpacking anything) and the run itself,
/// compressed, under one checksum. A file from another build is refused, since the same input would fly another
/// flight there; a damaged one is refused before any of it is believed.
/// </summary>
public static class ReplayFile
{
    static readonly byte[] magic = "UPDRAFT\u001aREPLAY"u8.ToArray();
    const byte FormatVersion = 1;
    /// <summary>Far beyond a long endless run (a few hundred kilobytes an hour).</summary>
    public const int MaxFileBytes = 16 << 20;
    const int MaxUnpackedBytes = 64 << 20;

    /// <summary>
    /// This build: version and commit as the game's assembly names them, and a checksum of the content beside it,
    /// since a level file edited by hand flies another flight from the same input just as other code would.
    /// Worked out the first time a replay is written or read.
    /// </summary>
    public static string ThisBuild => build.Value;

    static readonly Lazy<string> build = new(() =>
        (typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0")
        + " content " + ContentChecksum(UpdraftGame.DefaultContentDirectory));

    /// <summary>Every content file's path and bytes under one CRC-32, in a fixed order; "none" without a content folder.</summary>
    static string ContentChecksum(string folder)
    {
        if (!Directory.Exists(folder)) return "none";
        var crc = new Crc32.Running();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            crc.Add(Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, path).Replace('\\', '/')));
            crc.Add(File.ReadAllBytes(path));
        }
        return crc.Value.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static byte[] Write(Replay r)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.Seed);
            var t = r.Timing;
            w.Write(t.Time);
            w.Write(t.UnscaledTime);
            w.Write(t.FixedTime);
            w.Write(t.FrameCount);
            w.Write(t.TimeScale);
            w.Write(t.FixedDeltaTime);
            w.Write(t.Backlog);
            var s = r.Settings;
            w.Write(s.Autoplay);
            w.Write(s.HoldToFire);
            w.Write(s.GentleEffects);
            w.Write((int)s.TouchControls);
            w.Write(s.AdvertSeconds);
            w.Write((int)s.PathSearches);
            w.Write(s.Adverts.GameId != null);
            w.Write(s.Adverts.GameId ?? "");
            w.Write(s.Adverts.TestMode);
            w.Write(s.Adverts.Ready.Count);
            foreach (var p in s.Adverts.Ready) w.Write(p);
            w.Write(s.Adverts.Due.Count);
            foreach (var (p, at) in s.Adverts.Due)
            {
                w.Write(p);
                w.Write(at);
            }
            w.Write(r.Files.Count);
            foreach (var (name, bytes) in r.Files)
            {
                w.Write(name);
                w.Write(bytes.Length);
                w.Write(bytes);
            }
            w.Write(r.Introduced.Count);
            foreach (var name in r.Introduced) w.Write(name);
            w.Write(r.Track.Interval);
            w.Write(r.Track.Sprite ?? "");
            w.Write(r.Track.Points.Count);
            // Positions as hundredths of a unit from the point before: small numbers, which pack well.
            int px = 0, py = 0;
            foreach (var p in r.Track.Points)
            {
                int x = (int)MathF.Round(p.X * 100), y = (int)MathF.Round(p.Y * 100);
                w.Write7BitEncodedInt(Zig(x - px));
                w.Write7BitEncodedInt(Zig(y - py));
                (px, py) = (x, y);
            }
            w.Write(r.Frames);
            w.Write(r.Tape.Length);
            w.Write(r.Tape);
        }

        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.Build);
            w.Write(r.Level);
            w.Write(r.RecordedAt.ToUniversalTime().Ticks);
            WriteResult(w, r.Result);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        var file = new MemoryStream();
        file.Write(magic);
        file.WriteByte(FormatVersion);
        var length = (int)body.Length;
        Span<byte> head = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(head, length);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head[4..], Crc32.Of(body.GetBuffer().AsSpan(0, length)));
        file.Write(head);
        file.Write(body.GetBuffer(), 0, length);
        return file.ToArray();
    }

    /// <summary>The whole replay; a file of another build, or one that is not whole, is refused with the reason.</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes) => Read(bytes, unpack: true);

    /// <summary>Only what the header says (build, level, date, result), checked as a whole file is.</summary>
    public static Replay ReadHeader(ReadOnlySpan<byte> bytes) => Read(bytes, unpack: false);

    /// <summary>Reads a replay file, refusing what is not one, is damaged, or is too large to be one.</summary>
    public static Replay ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Engine.Persistence.RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Engine.Persistence.SavedStateException)
        {
            throw new ReplayRefusedException($"cannot be read ({e.Message})");
        }
        return Read(bytes);
    }

    static Replay Read(ReadOnlySpan<byte> bytes, bool unpack)
    {
        if (bytes.Length < magic.Length + 9 || !bytes[..magic.Length].SequenceEqual(magic))
            throw new ReplayRefusedException("it is not a replay");
        if (bytes[magic.Length] != FormatVersion)
            throw new ReplayRefusedException($"it is a replay of another kind (format {bytes[magic.Length]}, this build reads {FormatVersion})");
        var at = magic.Length + 1;
        var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
        var body = bytes[(at + 8)..];
        if (length != body.Length) throw new ReplayRefusedException($"it is damaged ({body.Length} bytes where {length} should be)");
        if (Crc32.Of(body) != crc) throw new ReplayRefusedException("it is damaged (its checksum does not match)");
        try
        {
            return Decode(body.ToArray(), unpack);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or OverflowException or FormatException)
        {
            throw new ReplayRefusedException($"it is damaged ({e.Message})");
        }
    }

    static Replay Decode(byte[] body, bool unpack)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var build = r.ReadString();
        var level = r.ReadString();
        var at = new DateTime(r.ReadInt64(), DateTimeKind.Utc);
        var result = ReadResult(r);
        if (build != ThisBuild)
            throw new ReplayRefusedException($"it was recorded by another build ({build}; this is {ThisBuild}), where the same input flies another flight");
        var replay = new Replay { Build = build, Level = level, RecordedAt = at, Result = result };
        var packedLength = r.ReadInt32();
        if (packedLength < 0 || packedLength > body.Length - r.BaseStream.Position) throw new InvalidDataException("the run is cut short");
        if (!unpack) return replay;

        var unpacked = Unpack(body.AsMemory((int)r.BaseStream.Position, packedLength));
        using var u = new BinaryReader(new MemoryStream(unpacked), Encoding.UTF8);
        var seed = u.ReadInt32();
        var timing = new TimingState(u.ReadSingle(), u.ReadSingle(), u.ReadSingle(), u.ReadInt64(), u.ReadSingle(), u.ReadSingle(), u.ReadDouble());
        var settings = new ReplaySettings
        {
            Autoplay = u.ReadBoolean(),
            HoldToFire = u.ReadBoolean(),
            GentleEffects = u.ReadBoolean(),
            TouchControls = (Ui.TouchControlsMode)u.ReadInt32(),
            AdvertSeconds = u.ReadSingle(),
            PathSearches = (Engine.Navigation.PathServiceMode)u.ReadInt32(),
        };
        var initialised = u.ReadBoolean();
        var gameId = u.ReadString();
        var testMode = u.ReadBoolean();
        var ready = new List<string>();
        for (int i = 0, n = Count(u); i < n; i++) ready.Add(u.ReadString());
        var due = new List<(string, float)>();
        for (int i = 0, n = Count(u); i < n; i++) due.Add((u.ReadString(), u.ReadSingle()));
        settings = settings with { Adverts = new Engine.Services.AdvertsStanding(initialised ? gameId : null, testMode, ready, due) };
        var files = new List<(string, byte[])>();
        for (int i = 0, n = Count(u); i < n; i++)
        {
            var name = u.ReadString();
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name is "." or "..")
                throw new InvalidDataException($"a saved-state file named \"{name}\"");
            files.Add((name, u.ReadBytes(Count(u))));
        }
        var introduced = new List<string>();
        for (int i = 0, n = Count(u); i < n; i++) introduced.Add(u.ReadString());
        var interval = u.ReadSingle();
        var sprite = u.ReadString();
        var points = new List<System.Numerics.Vector2>();
        int px = 0, py = 0;
        for (int i = 0, n = Count(u); i < n; i++)
        {
            px += Unzig(u.Read7BitEncodedInt());
            py += Unzig(u.Read7BitEncodedInt());
            points.Add(new System.Numerics.Vector2(px / 100f, py / 100f));
        }
        var frames = Count(u);
        var tape = u.ReadBytes(Count(u));
        if (!float.IsFinite(interval) || interval <= 0) throw new InvalidDataException("a ghost path without a step");
        return replay with
        {
            Seed = seed,
            Timing = timing,
            Settings = settings,
            Files = files,
            Introduced = introduced,
            Track = new GhostTrack { Interval = interval, Sprite = sprite.Length == 0 ? null : sprite, Points = points },
            Frames = frames,
            Tape = tape,
        };
    }

    static int Count(BinaryReader r)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position + 1) throw new InvalidDataException("a count larger than the file");
        return n;
    }

    static byte[] Unpack(ReadOnlyMemory<byte> packed)
    {
        using var z = new ZLibStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = z.Read(buffer)) > 0)
        {
            output.Write(buffer, 0, n);
            if (output.Length > MaxUnpackedBytes) throw new InvalidDataException("it unpacks to more than a run can hold");
        }
        return output.ToArray();
    }

    static void WriteResult(BinaryWriter w, RunResult r)
    {
        w.Write(r.Score);
        w.Write(r.Coins);
        w.Write(r.Stars);
        w.Write(r.Outcome ?? RunResult.Flying);
        w.Write(r.Frame);
    }

    static RunResult ReadResult(BinaryReader r) => new(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(), r.ReadInt32());

    static int Zig(int v) => (v << 1) ^ (v >> 31);

    static int Unzig(int v) => (int)((uint)v >> 1) ^ -(v & 1);
}

/// <summary>The common CRC-32 (as zip and PNG use it), for telling a damaged replay from a whole one.</summary>
static class Crc32
{
    static readonly uint[] table = Make();

    static uint[] Make()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        var running = new Running();
        running.Add(data);
        return running.Value;
    }

    /// <summary>A checksum taken over several pieces in turn.</summary>
    public struct Running
    {
        uint c;
        bool started;

        public void Add(ReadOnlySpan<byte> data)
        {
            if (!started) (c, started) = (0xFFFFFFFFu, true);
            foreach (var b in data) c = table[(c ^ b) & 0xff] ^ (c >> 8);
        }

        public readonly uint Value => (started ? c : 0xFFFFFFFFu) ^ 0xFFFFFFFFu;
    }
}
