/*
 * Stores a recorded match as little-endian bytes and reads it back. ToBytes writes the header, the
 * seed and starting progress, the clock, the frames and the ending in one fixed order, then
 * appends a checksum of all that came before. FromBytes checks size, magic and checksum first,
 * then walks the same order through Reader, which refuses a value out of range before it is used.
 * MatchTape fills in the start and the end of a ReplayFile, and puts the start back for a replay.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tools;

/// <summary>A replay file that cannot be played: damaged, truncated, too large or from another version.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>One rendered frame of a recorded match: its length, the time scale it began with, and the player's input.</summary>
public struct ReplayFrame
{
    /// <summary>Real seconds the frame advanced.</summary>
    public float DeltaTime;
    public float TimeScale;
    /// <summary>The steering the player's physics steps of this frame read (set by the frame before).</summary>
    public Vector3 Direction;
    /// <summary>The player asked to throw in this frame.</summary>
    public bool Throw;
}

/// <summary>A character's line in the finishing order.</summary>
public readonly record struct ReplayPlace(string Name, int Knockouts);

/// <summary>
/// Everything a match in the window depended on besides the scene's build: the seed its random source
/// was reseeded with as the lobby opened, the player's saved progress that picks the stage and the bots,
/// the clock at that moment, every frame's input, and how the match ended (to check a replay against).
/// </summary>
public sealed class ReplayFile
{
    // The file is small: a minute of play at 60 frames a second is about 80 KB.
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>
    /// At 21 bytes a frame this is 10.5 million bytes, which stays under MaxFileBytes; at 60 frames
    /// a second it is nearly 2 hours 19 minutes.
    /// </summary>
    public const int MaxFrames = 500_000;
    public const int MaxNameChars = 64;
    /// <summary>
    /// One place for each of the 253 bots FromBytes accepts, and one for the player.
    /// </summary>
    public const int MaxPlaces = 254;
    private const uint Magic = 0x50525353; // "SSRP" read little-endian
    private const ushort FormatVersion = 1;
    /// <summary>
    /// Two floats, three floats of steering and a flag byte: 4 + 4 + 12 + 1. FromBytes uses it to
    /// check the length before it allocates, so it must follow any change to the frame loop in
    /// ToBytes.
    /// </summary>
    private const int FrameBytes = 21;
    private const float MaxFrameSeconds = 1f;

    public static string CurrentGameVersion => AppInfo.VersionOf(typeof(ReplayFile).Assembly);

    public string GameVersion = CurrentGameVersion;
    public int Seed;
    public int Bots;

    // The player's saved progress as the match began.
    public int PlayCount, Rank, Exp, TopCount, TotalKillCount;
    public float MaxSnowballSizeRate;
    public string PlayerName = "";
    public int LifeCount;

    public GameTime.Snapshot Clock;

    /// <summary>
    /// Only the first FrameCount entries count: ToBytes writes that many, so the array may be
    /// longer but not shorter.
    /// </summary>
    public ReplayFrame[] Frames = Array.Empty<ReplayFrame>();
    public int FrameCount;

    // The end, as the result screen came up.
    public ulong StateHash;
    public readonly List<ReplayPlace> Order = new();

    /// <summary>
    /// The order and width of these writes are the format: FromBytes reads them back position by
    /// position, so both must change together, and FormatVersion with them. Ranges are checked on
    /// reading, not here.
    /// </summary>
    public byte[] ToBytes()
    {
        var ms = new MemoryStream(256 + FrameCount * FrameBytes);
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(FormatVersion);
        WriteName(w, GameVersion);
        w.Write(Seed);
        w.Write(Bots);
        w.Write(PlayCount);
        w.Write(Rank);
        w.Write(Exp);
        w.Write(TopCount);
        w.Write(TotalKillCount);
        w.Write(MaxSnowballSizeRate);
        WriteName(w, PlayerName);
        w.Write(LifeCount);
        w.Write(Clock.Time);
        w.Write(Clock.UnscaledTime);
        w.Write(Clock.FixedTime);
        w.Write(Clock.Accumulator);
        w.Write(Clock.FrameDelta);
        w.Write(Clock.UnscaledDeltaTime);
        w.Write(Clock.FrameCount);
        w.Write(Clock.PhysicsStepCount);
        w.Write(Clock.TimeScale);
        w.Write(FrameCount);
        for (int i = 0; i < FrameCount; i++)
        {
            ref var f = ref Frames[i];
            w.Write(f.DeltaTime);
            w.Write(f.TimeScale);
            w.Write(f.Direction.X);
            w.Write(f.Direction.Y);
            w.Write(f.Direction.Z);
            w.Write((byte)(f.Throw ? 1 : 0));
        }
        w.Write(StateHash);
        w.Write(Order.Count);
        foreach (var p in Order)
        {
            WriteName(w, p.Name);
            w.Write(p.Knockouts);
        }
        w.Flush();
        // The checksum is worked out before Write appends it, so it covers everything but itself.
        // Flush first moves pending bytes into the stream, and the span stops at Length because
        // the buffer behind a MemoryStream can be longer than its content.
        w.Write(Checksum(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Reads and checks a replay; anything out of shape throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayFile FromBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new ReplayFormatException($"is larger than {MaxFileBytes / (1024 * 1024)} MB");
        // The last 8 bytes are the checksum; the 8 before it are the least that magic, format and
        // the length of the version name need (4 + 2 + 2).
        if (data.Length < 8 + 8) throw new ReplayFormatException("is too short to be a replay");
        var r = new Reader(data[..^8]);
        // Magic is tested before the checksum so that some other kind of file is reported as
        // foreign and not as damaged.
        if (r.UInt() != Magic) throw new ReplayFormatException("is not a replay of this game");
        if (BinaryPrimitives.ReadUInt64LittleEndian(data[^8..]) != Checksum(data[..^8]))
            throw new ReplayFormatException("is damaged (its checksum does not match)");
        ushort format = r.UShort();
        if (format != FormatVersion) throw new ReplayFormatException($"has replay format {format}; this game reads format {FormatVersion}");
        string version = r.Name();
        if (version != CurrentGameVersion)
            throw new ReplayFormatException($"was recorded by version {version} of the game; this is version {CurrentGameVersion}");

        var f = new ReplayFile { GameVersion = version };
        f.Seed = r.Int();
        f.Bots = r.Int(1, 253, "bot count");
        f.PlayCount = r.Int(0, int.MaxValue, "play count");
        f.Rank = r.Int(0, ScoreManager.LastRank, "rank");
        f.Exp = r.Int(0, int.MaxValue, "experience");
        f.TopCount = r.Int(0, int.MaxValue, "win count");
        f.TotalKillCount = r.Int(0, int.MaxValue, "knockout count");
        f.MaxSnowballSizeRate = r.Float(0, ScoreManager.MaxBallSizeRate, "ball size");
        f.PlayerName = r.Name();
        f.LifeCount = r.Int(0, 1000, "life count");
        // C# evaluates arguments from left to right, so these reads follow the order in which
        // ToBytes wrote the clock; reordering them would misread the bytes.
        f.Clock = new GameTime.Snapshot(
            r.Double(0, 1e9, "clock"), r.Double(0, 1e9, "clock"), r.Double(0, 1e9, "clock"),
            r.Float(0, 1, "clock"), r.Float(0, 100, "clock"), r.Float(0, MaxFrameSeconds, "clock"),
            r.Long(0, long.MaxValue, "clock"), r.Long(0, long.MaxValue, "clock"), r.Float(0, 100, "time scale"));
        f.FrameCount = r.Int(1, MaxFrames, "frame count");
        // Checked before the array is made, so a short file that claims 500,000 frames is refused
        // without allocating room for them.
        if (r.Left < (long)f.FrameCount * FrameBytes) throw new ReplayFormatException("is cut short");
        f.Frames = new ReplayFrame[f.FrameCount];
        for (int i = 0; i < f.FrameCount; i++)
        {
            ref var fr = ref f.Frames[i];
            fr.DeltaTime = r.Float(0, MaxFrameSeconds, "frame time");
            fr.TimeScale = r.Float(0, 100, "time scale");
            fr.Direction = new Vector3(r.Float(-1, 1, "steering"), r.Float(-1, 1, "steering"), r.Float(-1, 1, "steering"));
            // Each part may lie within -1 to 1 and the whole still be too long: (1, 1, 0) has a
            // squared length of 2. The extra 0.0001 leaves room for rounding in a unit vector.
            if (fr.Direction.LengthSquared() > 1.0001f) throw new ReplayFormatException("has a steering longer than 1");
            byte flags = r.Byte();
            if (flags > 1) throw new ReplayFormatException("has an unknown input flag");
            fr.Throw = flags == 1;
        }
        f.StateHash = r.ULong();
        int places = r.Int(0, MaxPlaces, "finishing order");
        for (int i = 0; i < places; i++) f.Order.Add(new ReplayPlace(r.Name(), r.Int(0, 100_000, "knockouts")));
        if (r.Left != 0) throw new ReplayFormatException("has bytes after its end");
        return f;
    }

    /// <summary>
    /// Writes a two-byte length, counted in bytes and not characters, then the UTF-8 text; null
    /// becomes an empty name. The cut at 64 UTF-16 units keeps the text to 192 bytes at most,
    /// inside the 256 that Reader.Name accepts.
    /// </summary>
    private static void WriteName(BinaryWriter w, string s)
    {
        s ??= "";
        if (s.Length > MaxNameChars) s = s[..MaxNameChars];
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        // 64-bit FNV-1a with the same constants as MatchStateHash. Each byte is mixed in before
        // the multiplication, so the order of the bytes matters as well as their values.
        ulong h = 14695981039346656037UL;
        foreach (byte b in data)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>Reads little-endian values and checks each before it is used; running out is "cut short".</summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        /// <summary>
        /// Position of the next unread byte. Reader is a struct, so a copy would advance on its
        /// own; keep reading through one variable.
        /// </summary>
        private int _at;

        public Reader(ReadOnlySpan<byte> data)
        {
            _data = data;
            _at = 0;
        }

        public long Left => _data.Length - _at;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (Left < n) throw new ReplayFormatException("is cut short");
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint UInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public int Int(int min, int max, string what)
        {
            int v = Int();
            if (v < min || v > max) throw new ReplayFormatException($"has a {what} out of range ({v})");
            return v;
        }

        public long Long(long min, long max, string what)
        {
            long v = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
            if (v < min || v > max) throw new ReplayFormatException($"has a {what} out of range ({v})");
            return v;
        }

        public float Float(float min, float max, string what)
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            // Written as a negated test because NaN fails both comparisons and so is refused;
            // testing v < min || v > max would let it through.
            if (!(v >= min && v <= max)) throw new ReplayFormatException($"has a {what} out of range");
            return v;
        }

        public double Double(double min, double max, string what)
        {
            double v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            if (!(v >= min && v <= max)) throw new ReplayFormatException($"has a {what} out of range");
            return v;
        }

        public string Name()
        {
            int n = UShort();
            if (n > MaxNameChars * 4) throw new ReplayFormatException("has a name that is too long");
            try
            {
                // With throwOnInvalidBytes, malformed bytes raise DecoderFallbackException instead
                // of turning into replacement characters. A ReplayFormatException from Take is not
                // caught here and still reports the file as cut short.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
            }
            catch (DecoderFallbackException)
            {
                throw new ReplayFormatException("has a name that is not text");
            }
        }
    }
}
