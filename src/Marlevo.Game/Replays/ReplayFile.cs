/*
 * Turns a recorded stage into one block of bytes and back into a Replay, refusing input that
 * breaks a rule. Write lays out a magic, a format number, a length-prefixed header, the packed
 * frames, the packed track and a CRC-32 over all that precedes it. Load only fetches the bytes,
 * and Read does the checking. Read first walks the length fields to find the checksum, then
 * compares checksum and game version, and only after that unpacks and checks the frames one after
 * another. The fields carry no names or tags, so HeaderBytes and ReadHeader must keep the same
 * order and widths. Refusals are built by Refuse as ReplayFormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Marlevo.Engine;
using Marlevo.Shared;

namespace Marlevo.Replays;

/// <summary>A replay file that cannot be played; <see cref="Exception.Message"/> says why in the player's language.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>Writes and reads replay files (docs/replay-format.md). Reading trusts nothing in the file: every count
/// and length is checked against the bytes that are there and against fixed limits before it is used, and the
/// compressed parts are never unpacked past the size they declare.</summary>
public static class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "MRLVRPLY"u8;
    /// <summary>
    /// Read accepts this number alone, so older and newer formats are both refused. A change to the
    /// order or width of a field needs a new number, or files already saved would be read as
    /// something else.
    /// </summary>
    public const ushort FormatVersion = 1;
    /// <summary>
    /// 67,108,864 bytes. It also caps the packed length of the frames and of the track.
    /// </summary>
    public const int MaxFileBytes = 64 << 20;
    public const int MaxHeaderBytes = 64 << 10;
    /// <summary>Four hours at 240 frames per second.</summary>
    public const int MaxFrames = 4 * 3600 * 240;
    /// <summary>
    /// 268,435,456 bytes, the most the frames may take once unpacked. Unpack allocates the declared
    /// size up front, so this limit bounds that memory.
    /// </summary>
    public const int MaxRawBytes = 256 << 20;
    /// <summary>
    /// 4 * 3600 * 10 = 144,000 points.
    /// </summary>
    public const int MaxTrackPoints = 4 * 3600 * TrackRate;
    public const int TrackRate = 10;
    /// <summary>
    /// MaxNames applies to the key, button and axis lists separately; MaxString counts UTF-8 bytes,
    /// not characters. Only the reading side enforces these.
    /// </summary>
    const int MaxNames = 1024, MaxSettings = 1024, MaxString = 4096;

    /// <summary>The version of the game replays are checked against.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    // ---- Writing ----------------------------------------------------------------------------

    /// <summary>The file's bytes: header, the Brotli-compressed frames (<paramref name="compressedFrames"/>, which
    /// unpack to <paramref name="rawLength"/> bytes of <paramref name="frameCount"/> frames), the track, a CRC-32.</summary>
    public static byte[] Write(ReplayHeader h, int frameCount, int rawLength, ReadOnlySpan<byte> compressedFrames, IReadOnlyList<TrackPoint> track)
    {
        ArgumentNullException.ThrowIfNull(h);
        ArgumentNullException.ThrowIfNull(track);
        // Built before the file stream because the header's length is written ahead of it.
        var header = HeaderBytes(h);
        var trackRaw = TrackCodec.Encode(track);
        var trackPacked = Pack(trackRaw);

        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(header.Length);
        w.Write(header);
        // The count and raw length are stored as the caller gave them. They must describe what
        // compressedFrames unpacks to, or Read will refuse the file.
        w.Write(frameCount);
        w.Write(rawLength);
        w.Write(compressedFrames.Length);
        w.Write(compressedFrames);
        w.Write(track.Count);
        w.Write(trackRaw.Length);
        w.Write(trackPacked.Length);
        w.Write(trackPacked);
        w.Flush();
        // The CRC is taken over the stream's own buffer, cut to Length because the buffer may be
        // longer than what was written. It has to be computed before it is written, since it
        // doesn't cover itself.
        uint crc = Crc32.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        w.Write(crc);
        w.Flush();
        return ms.ToArray();
    }

    static byte[] Pack(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The inner using closes the Brotli stream before ToArray runs, as the end of the
        // compressed data is written only on disposal. leaveOpen keeps the memory stream usable
        // afterwards.
        using (var b = new BrotliStream(ms, CompressionLevel.Optimal, leaveOpen: true)) b.Write(raw);
        return ms.ToArray();
    }

    static byte[] HeaderBytes(ReplayHeader h)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        Str(w, h.GameVersion);
        // Four booleans share one byte: a course flown with the engine running and the other two
        // off gives 1 + 4 = 5. ReadHeader refuses values above 15, so a fifth flag needs a change
        // there too.
        w.Write(h.Level); w.Write(h.RingSeed); w.Write(h.Attempts); w.Write((byte)((h.Course ? 1 : 0) | (h.BeganBeforePhysics ? 2 : 0) | (h.EngineRunning ? 4 : 0) | (h.FuelBurning ? 8 : 0)));
        w.Write(h.Random.S0); w.Write(h.Random.S1); w.Write(h.Random.S2); w.Write(h.Random.S3);
        var c = h.Clock;
        w.Write(c.Time); w.Write(c.DeltaTime); w.Write(c.UnscaledTime); w.Write(c.UnscaledDeltaTime); w.Write(c.FixedTime);
        w.Write(c.RealtimeSinceStartup); w.Write(c.FrameCount); w.Write(c.FixedAccumulator); w.Write(c.TimeScale);
        w.Write(h.CameraPosition.X); w.Write(h.CameraPosition.Y); w.Write(h.CameraPosition.Z);
        w.Write(h.CameraRotation.X); w.Write(h.CameraRotation.Y); w.Write(h.CameraRotation.Z); w.Write(h.CameraRotation.W);
        w.Write((byte)(h.Cockpit ? 1 : 0));
        w.Write(h.Health); w.Write(h.Coins); w.Write(h.HighestPassed);
        w.Write((ushort)h.ScreenWidth); w.Write((ushort)h.ScreenHeight);
        Names(w, h.KeyNames); Names(w, h.PadButtonNames); Names(w, h.PadAxisNames);
        w.Write((ushort)h.Settings.Count);
        foreach (var s in h.Settings)
        {
            Str(w, s.Key);
            w.Write((byte)s.Kind);
            // The kind byte decides how many bytes follow, 4 for a number or a length-prefixed
            // text, so the reader has to branch the same way.
            switch (s.Kind)
            {
                case SavedKind.Int: w.Write(s.Int); break;
                case SavedKind.Float: w.Write(s.Float); break;
                default: Str(w, s.Text); break;
            }
        }
        w.Write((byte)h.Outcome); w.Write(h.EndFrame);
        // Rings must hold at least three elements, or the indexing throws.
        w.Write(h.Rings[0]); w.Write(h.Rings[1]); w.Write(h.Rings[2]); w.Write(h.EarnedCoins);
        w.Write(h.EndPosition.X); w.Write(h.EndPosition.Y); w.Write(h.EndPosition.Z);
        w.Write(h.EndRotation.X); w.Write(h.EndRotation.Y); w.Write(h.EndRotation.Z); w.Write(h.EndRotation.W);
        w.Flush();
        return ms.ToArray();
    }

    static void Str(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        // The prefix counts encoded bytes: "é" is one character but stores 2, then its two bytes.
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    static void Names(BinaryWriter w, IReadOnlyList<string> names)
    {
        w.Write((ushort)names.Count);
        foreach (var n in names) Str(w, n);
    }

    // ---- Reading ----------------------------------------------------------------------------

    /// <summary>Reads a replay file; a file that cannot be read or is not a good replay throws
    /// <see cref="ReplayFormatException"/> with the reason.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new FileNotFoundException("no such file", path);
            // The size is tested before the file is read into memory. This exception is not among
            // the types caught below, so it leaves with its own message, while the
            // FileNotFoundException above is an IOException and gets wrapped.
            if (info.Length > MaxFileBytes) throw new ReplayFormatException(ReplayTexts.T("replay_too_big", Size(info.Length)));
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException(ReplayTexts.T("replay_missing", path, e.Message));
        }
        // Outside the try, so refusals from Read reach the caller unchanged.
        return Read(bytes);
    }

    /// <summary>Reads a replay from its bytes; see <see cref="Load"/>.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes) throw Refuse("replay_too_big", Size(file.Length));
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) throw Refuse("replay_not_replay");
        var r = new SpanReader(file, Magic.Length);
        ushort format = r.U16();
        // Tested before the rest is parsed, so a file in another format is reported as such and
        // not as damaged.
        if (format != FormatVersion) throw Refuse("replay_format", format, FormatVersion);
        // The checksum covers everything before it; a file too short to hold one is cut short.
        if (file.Length < Magic.Length + 2 + 4 + 4) throw Refuse("replay_truncated");

        int headerLength = r.Count(MaxHeaderBytes, "the header");
        // The header is parsed from its own slice, so a wrong length inside it cannot make it read
        // on into the frames.
        var header = ReadHeader(r.Bytes(headerLength));
        int frameCount = r.Count(MaxFrames, "the frame count");
        int rawLength = r.Count(MaxRawBytes, "the frames' size");
        int packedLength = r.Count(MaxFileBytes, "the frames' packed size");
        var packedFrames = r.Bytes(packedLength);
        int trackCount = r.Count(MaxTrackPoints, "the track's length");
        int trackRawLength = r.Count(MaxTrackPoints * TrackCodec.MaxPointBytes, "the track's size");
        int trackPacked = r.Count(MaxFileBytes, "the track's packed size");
        var packedTrack = r.Bytes(trackPacked);
        // Noted before the CRC is read, because the checksum covers the bytes from 0 up to this
        // offset.
        int crcAt = r.Offset;
        uint crc = r.U32();
        if (r.Offset != file.Length) throw Refuse("replay_bad_field", "bytes after the end");
        if (Crc32.Of(file[..crcAt]) != crc) throw Refuse("replay_damaged");
        // An exact match is required. It follows the checksum so that a damaged version text is
        // reported as damage, and precedes the costly unpacking.
        if (header.GameVersion != GameVersion) throw Refuse("replay_version", header.GameVersion, GameVersion);

        var layout = new FrameLayout(header.KeyNames.Count, header.PadButtonNames.Count, header.PadAxisNames.Count);
        // A frame takes at least its fixed part plus 3 bytes (touch count and typed length) and at
        // most MaxFrameBytes. The products need long: 3,456,000 frames at over 1,443 bytes pass
        // int's range. With 0 frames only a raw length of 0 gets through.
        if ((long)frameCount * (layout.FixedBytes + 3) > rawLength || rawLength > (long)frameCount * layout.MaxFrameBytes)
            throw Refuse("replay_bad_field", "the frames' size does not fit their count");
        var raw = Unpack(packedFrames, rawLength, "the frames");
        var map = new InputMap(header.KeyNames, header.PadButtonNames, header.PadAxisNames);
        var offsets = new int[frameCount];
        // Starts as zeros, so the first frame's XOR yields the frame itself. Check then leaves the
        // undone fixed part here for the next frame, which is why the frames must be visited in
        // order.
        var previous = new byte[layout.FixedBytes];
        int at = 0;
        for (int i = 0; i < frameCount; i++)
        {
            offsets[i] = at;
            // Check moves the offset on and returns null for a good frame. A "key:" prefix marks a
            // pressed key or button this build lacks; "key:Space" passes "Space" to its own
            // message.
            if (layout.Check(raw, ref at, previous, map) is { } problem)
                throw problem.StartsWith("key:", StringComparison.Ordinal)
                    ? Refuse("replay_keys_unknown", problem[4..])
                    : Refuse("replay_bad_field", problem);
        }
        if (at != rawLength) throw Refuse("replay_bad_field", "the frames do not fill their size");
        // EndFrame is a count that includes the decisive frame, so it may equal frameCount.
        if (header.EndFrame < 0 || header.EndFrame > frameCount) throw Refuse("replay_bad_field", "the end frame is past the last frame");

        if (trackRawLength > trackCount * TrackCodec.MaxPointBytes) throw Refuse("replay_bad_field", "the track's size does not fit its length");
        var trackRaw = Unpack(packedTrack, trackRawLength, "the track");
        var track = TrackCodec.Decode(trackRaw, trackCount) ?? throw Refuse("replay_bad_field", "the track");
        return new Replay(header, raw, offsets, track);
    }

    /// <summary>Unpacks exactly <paramref name="length"/> bytes; more or fewer is damage, and nothing past the
    /// declared size is ever unpacked.</summary>
    static byte[] Unpack(ReadOnlySpan<byte> packed, int length, string what)
    {
        // One byte of room more than declared: a stream that fills it holds more than it should.
        var raw = new byte[length + 1];
        using var decoder = new BrotliDecoder();
        var status = decoder.Decompress(packed, raw, out int consumed, out int written);
        if (status == System.Buffers.OperationStatus.InvalidData) throw Refuse("replay_bad_field", what + " cannot be unpacked");
        // Done alone is not enough. With 100 bytes declared, a stream of 101 can fill the buffer
        // and still finish, which the written test catches; the consumed test catches bytes left
        // after the stream's end.
        if (status != System.Buffers.OperationStatus.Done || written != length || consumed != packed.Length)
            throw Refuse("replay_bad_field", what + " unpack to another size than declared");
        // Drops the spare byte, as FrameLayout.Check measures what is left by the array's length.
        // Resizing copies, so both arrays exist for a moment.
        Array.Resize(ref raw, length);
        return raw;
    }

    static ReplayHeader ReadHeader(ReadOnlySpan<byte> bytes)
    {
        var r = new SpanReader(bytes, 0);
        var h = new ReplayHeader { GameVersion = r.Str() };
        h.Level = r.I32();
        if (h.Level < 1 || h.Level > CourseCode.MaxLevel) throw Refuse("replay_bad_field", "the level");
        h.RingSeed = r.I32();
        h.Attempts = r.I32();
        if (h.Attempts < 0) throw Refuse("replay_bad_field", "the attempt count");
        byte flags = r.U8();
        if (flags > 15) throw Refuse("replay_bad_field", "the stage's flags");
        h.Course = (flags & 1) != 0;
        h.BeganBeforePhysics = (flags & 2) != 0;
        h.EngineRunning = (flags & 4) != 0;
        h.FuelBurning = (flags & 8) != 0;
        h.Random = new RandomState(r.U32(), r.U32(), r.U32(), r.U32());
        // Arguments are evaluated left to right, so their order here is the byte order: five
        // floats, a double, an int and two floats, 40 bytes in all.
        h.Clock = new ClockState(r.F32(), r.F32(), r.F32(), r.F32(), r.F32(), r.F64(), r.I32(), r.F32(), r.F32());
        h.CameraPosition = new(r.F32(), r.F32(), r.F32());
        h.CameraRotation = new(r.F32(), r.F32(), r.F32(), r.F32());
        h.Cockpit = r.U8() != 0;
        h.Health = r.F32();
        h.Coins = r.I32();
        h.HighestPassed = r.I32();
        h.ScreenWidth = r.U16();
        h.ScreenHeight = r.U16();
        if (h.ScreenWidth < 1 || h.ScreenHeight < 1) throw Refuse("replay_bad_field", "the screen size");
        h.KeyNames = r.Names(MaxNames);
        h.PadButtonNames = r.Names(MaxNames);
        h.PadAxisNames = r.Names(MaxNames);
        int settings = r.U16();
        if (settings > MaxSettings) throw Refuse("replay_bad_field", "the settings count");
        for (int i = 0; i < settings; i++)
        {
            string key = r.Str();
            var kind = (SavedKind)r.U8();
            // A cast from byte to enum accepts any number, hence the last arm. An unknown kind
            // can't be skipped, because its value's length is unknown.
            h.Settings.Add(kind switch
            {
                SavedKind.Int => new SavedValue(key, kind, r.I32(), 0f, ""),
                SavedKind.Float => new SavedValue(key, kind, 0, r.F32(), ""),
                SavedKind.Text => new SavedValue(key, kind, 0, 0f, r.Str()),
                _ => throw Refuse("replay_bad_field", "a setting of no known kind"),
            });
        }
        byte outcome = r.U8();
        // A finished recording has one of these two outcomes; other stage phases are refused.
        if (outcome != (byte)StagePhase.Results && outcome != (byte)StagePhase.Destroyed) throw Refuse("replay_bad_field", "the outcome");
        h.Outcome = (StagePhase)outcome;
        h.EndFrame = r.I32();
        h.Rings = [r.I32(), r.I32(), r.I32()];
        h.EarnedCoins = r.I32();
        h.EndPosition = new(r.F32(), r.F32(), r.F32());
        h.EndRotation = new(r.F32(), r.F32(), r.F32(), r.F32());
        // Bytes left over mean that the declared length and the fields disagree.
        if (r.Offset != bytes.Length) throw Refuse("replay_bad_field", "the header's size");
        if (!float.IsFinite(h.Health) || !float.IsFinite(h.Clock.Time) || !float.IsFinite(h.Clock.FixedTime) || !double.IsFinite(h.Clock.RealtimeSinceStartup))
            throw Refuse("replay_bad_field", "a clock or the hull");
        return h;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside expressions
    /// such as ?? and switch arms.
    /// </summary>
    static ReplayFormatException Refuse(string key, params object?[] args) => new(ReplayTexts.T(key, args));

    /// <summary>
    /// A megabyte is 1,048,576 bytes here: 70,000,000 gives "66.8 MB", with a point in any culture.
    /// </summary>
    static string Size(long bytes) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F1} MB");

    /// <summary>Reads little-endian values, refusing any read past the end as a cut-short file.</summary>
    ref struct SpanReader(ReadOnlySpan<byte> data, int offset)
    {
        /// <summary>
        /// Members cannot capture a primary constructor parameter of a span type, so the field
        /// holds it for them.
        /// </summary>
        readonly ReadOnlySpan<byte> data = data;
        /// <summary>
        /// The reader is a struct: a copy would advance its own Offset and leave this one behind.
        /// </summary>
        public int Offset { get; private set; } = offset;

        ReadOnlySpan<byte> Take(int n)
        {
            // Comparing n with the bytes left avoids the overflow that Offset + n could have. On
            // refusal Offset has not moved.
            if (n < 0 || data.Length - Offset < n) throw Refuse("replay_truncated");
            var s = data.Slice(Offset, n);
            Offset += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        public ReadOnlySpan<byte> Bytes(int n) => Take(n);

        /// <summary>A length or count that must lie in 0..<paramref name="max"/>.</summary>
        public int Count(int max, string what)
        {
            // Read as signed, so the bytes FF FF FF FF become -1 and are refused.
            int v = I32();
            if (v < 0 || v > max) throw Refuse("replay_bad_field", what + " is out of range");
            return v;
        }

        public string Str()
        {
            int n = U16();
            if (n > MaxString) throw Refuse("replay_bad_field", "a text is too long");
            // The second argument makes invalid bytes throw instead of turning into replacement
            // characters. A cut-short refusal from Take is not caught here and passes through.
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw Refuse("replay_bad_field", "a text is not UTF-8"); }
        }

        public string[] Names(int max)
        {
            int n = U16();
            if (n > max) throw Refuse("replay_bad_field", "too many key names");
            var names = new string[n];
            for (int i = 0; i < n; i++) names[i] = Str();
            return names;
        }
    }
}
