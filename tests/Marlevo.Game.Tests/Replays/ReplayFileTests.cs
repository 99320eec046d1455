/*
 * Checks that a replay put together with ReplayFile.Write comes back unchanged through
 * ReplayFile.Read, and that a file with one fault is refused with the message for that fault.
 * RawFrames encodes three input frames, Pack compresses them, and File joins them with Header and
 * Track, letting a test replace any of these parts. Bad breaks one thing and returns the file with
 * the message expected for it. A test that changes bytes after writing must call Reseal, or the
 * reader stops at the checksum. The last tests give ReplayFile.Load real paths in a temporary
 * folder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Marlevo.Engine;
using Marlevo.Replays;

namespace Marlevo.Game.Tests.Replays;

/// <summary>Replay files written and read back, and every kind of bad file refused with its own message: damaged,
/// cut short, from another game version or format, and hostile ones whose counts and sizes lie.</summary>
public class ReplayFileTests
{
    // ---- A small replay made by hand -------------------------------------------------------

    static ReplayHeader Header() => new()
    {
        GameVersion = ReplayFile.GameVersion, Level = 2, RingSeed = -123456, Attempts = 3, Course = true,
        Random = new RandomState(1, 2, 3, 4), Clock = new ClockState(12.5f, 0.016f, 13f, 0.016f, 12.48f, 14.25, 777, 0.004f, 1f),
        CameraPosition = new Vector3(1, 2, 3), CameraRotation = new Quaternion(0, 0.6f, 0, 0.8f), Cockpit = true,
        EngineRunning = true, Health = 64.5f, Coins = 42, HighestPassed = 1, ScreenWidth = 1920, ScreenHeight = 1080,
        Outcome = StagePhase.Destroyed, EndFrame = 2, Rings = [5, 3, 1], EarnedCoins = 0,
        EndPosition = new Vector3(-3.5f, 120.25f, 880f), EndRotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.927f),
        Settings = { new SavedValue("Marlevo.Settings.Volume", SavedKind.Float, 0, 0.5f, ""), new SavedValue("Marlevo.Music", SavedKind.Int, 1, 0, ""),
                     new SavedValue("Marlevo.Settings.Name", SavedKind.Text, 0, 0, "Ана") },
    };

    /// <summary>Three frames: W held, then W and a touch and typed text with the window out of focus, then W released
    /// with a wheel turn.</summary>
    static byte[] RawFrames(float firstDelta = 1f / 60f)
    {
        var layout = FrameLayout.Current;
        // The same prev goes into each Encode call and starts as zeros, so the frames have to be
        // encoded in playing order. Encode returns how many bytes of buf it filled, and just those
        // go to the stream.
        var prev = new byte[layout.FixedBytes];
        var buf = new byte[layout.MaxFrameBytes];
        using var ms = new MemoryStream();
        var f = new InputFrame();
        f.Clear();
        // One InputFrame serves all three frames, so what is not reset carries on: the stick stays
        // at -0.25 to the end, while keyDown, the touches and the typed text are cleared by hand.
        f.keyHeld[(int)Key.W] = f.keyDown[(int)Key.W] = true;
        f.padAxes[(int)GamepadAxis.LeftY] = -0.25f;
        ms.Write(buf, 0, layout.Encode(f, new FrameInfo(firstDelta, 1920, 1080, false), prev, buf));
        f.keyDown[(int)Key.W] = false;
        f.touches.Add(new Touch(7, new Vector2(100, 200), TouchPhase.Began));
        f.typed.Append("ж!");
        ms.Write(buf, 0, layout.Encode(f, new FrameInfo(1f / 30f, 1920, 1080, true, Focused: false), prev, buf));
        f.touches.Clear();
        f.typed.Clear();
        f.keyHeld[(int)Key.W] = false;
        f.keyUp[(int)Key.W] = true;
        f.mouseWheel = -1f;
        ms.Write(buf, 0, layout.Encode(f, new FrameInfo(1f / 144f, 1280, 720, true), prev, buf));
        return ms.ToArray();
    }

    /// <summary>
    /// The Brotli stream is closed before ToArray because it writes its last bytes on closing;
    /// taken earlier, the result would be cut short.
    /// </summary>
    static byte[] Pack(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var b = new BrotliStream(ms, CompressionLevel.Fastest, leaveOpen: true)) b.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// The round trip compares these points exactly, so new values must be ones the track codec
    /// gives back without rounding.
    /// </summary>
    static readonly TrackPoint[] Track = [new(0f, Vector3.Zero, Quaternion.Identity), new(0.1f, new Vector3(0, 1, 2), Quaternion.Identity)];

    /// <summary>
    /// Each argument left out gets its sound value. rawLength and packed are separate from raw so
    /// that a test can declare one size and pack another. Within this class the name hides
    /// System.IO.File, which therefore has to be written in full.
    /// </summary>
    static byte[] File(ReplayHeader? h = null, byte[]? raw = null, int frames = 3, int? rawLength = null, byte[]? packed = null,
        TrackPoint[]? track = null)
    {
        raw ??= RawFrames();
        return ReplayFile.Write(h ?? Header(), frames, rawLength ?? raw.Length, packed ?? Pack(raw), track ?? Track);
    }

    /// <summary>Offset of the i-th 32-bit field after the header (0: frame count, 1: raw size, 2: packed size).</summary>
    static int AfterHeader(byte[] file, int field) => 14 + BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(10)) + 4 * field;

    /// <summary>Puts a right checksum on a file whose insides were changed, so the check under test is reached.</summary>
    static byte[] Reseal(byte[] file)
    {
        // The checksum is the last four bytes and covers everything before them. The array is
        // changed in place, which is why callers clone the good file first.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.Of(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    /// <summary>
    /// Assert.Throws wants exactly ReplayFormatException, so an index or stream error escaping from
    /// the reader fails the test too.
    /// </summary>
    static string Refusal(byte[] file) => Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file)).Message;

    // ---- Round trip ---------------------------------------------------------------------------

    [Fact]
    public void A_written_replay_reads_back_with_its_header_frames_and_track()
    {
        var r = ReplayFile.Read(File());
        var h = r.Header;
        var want = Header();
        // The values are compared in groups as tuples. A field added to the header is not covered
        // until it is added both here and in Header().
        Assert.Equal((want.Level, want.RingSeed, want.Attempts, want.Course, want.Random, want.Clock), (h.Level, h.RingSeed, h.Attempts, h.Course, h.Random, h.Clock));
        Assert.Equal((want.CameraPosition, want.CameraRotation, want.Cockpit, want.EngineRunning, want.FuelBurning),
                     (h.CameraPosition, h.CameraRotation, h.Cockpit, h.EngineRunning, h.FuelBurning));
        Assert.Equal((want.Health, want.Coins, want.HighestPassed, want.ScreenWidth, want.ScreenHeight), (h.Health, h.Coins, h.HighestPassed, h.ScreenWidth, h.ScreenHeight));
        Assert.Equal((want.Outcome, want.EndFrame, want.EarnedCoins, want.EndPosition, want.EndRotation),
                     (h.Outcome, h.EndFrame, h.EarnedCoins, h.EndPosition, h.EndRotation));
        Assert.Equal(want.Rings, h.Rings);
        Assert.Equal(want.Settings, h.Settings);
        Assert.Equal(Track, r.Track);

        var frames = r.Frames();
        // Next fills the same InputFrame each time, so the checks on one frame must come before
        // the next call.
        var f = new InputFrame();
        var a = frames.Next(f);
        Assert.Equal(new FrameInfo(1f / 60f, 1920, 1080, false), a);
        Assert.True(f.keyHeld[(int)Key.W] && f.keyDown[(int)Key.W] && !f.keyUp[(int)Key.W]);
        Assert.Equal(-0.25f, f.padAxes[(int)GamepadAxis.LeftY]);
        var b = frames.Next(f);
        Assert.Equal(new FrameInfo(1f / 30f, 1920, 1080, true, Focused: false), b);
        Assert.True(f.keyHeld[(int)Key.W] && !f.keyDown[(int)Key.W]);
        Assert.Equal([new Touch(7, new Vector2(100, 200), TouchPhase.Began)], f.touches);
        Assert.Equal("ж!", f.typed.ToString());
        var c = frames.Next(f);
        Assert.Equal(new FrameInfo(1f / 144f, 1280, 720, true), c);
        Assert.True(!f.keyHeld[(int)Key.W] && f.keyUp[(int)Key.W]);
        Assert.Empty(f.touches);
        Assert.Equal("", f.typed.ToString());
        Assert.Equal(-1f, f.mouseWheel);
        Assert.True(frames.AtEnd);
    }

    /// <summary>A banking climb far from the start: the ghost's track comes back to the centimetre and the
    /// ten-thousandth of its rotation, whatever the two points before predicted.</summary>
    [Fact]
    public void A_track_comes_back_to_the_centimetre()
    {
        // 600 points at 0.1 s make 59.9 s on a circle of radius 900 around (2500, -1800), turning
        // 0.07 radians and climbing 3 m each second: the height goes from 40 to about 220 while
        // the roll swings by 0.4 radians either way.
        var track = Enumerable.Range(0, 600).Select(i =>
        {
            float t = i * 0.1f;
            var p = new Vector3(2500f + 900f * MathF.Cos(t * 0.07f), 40f + 3f * t, -1800f + 900f * MathF.Sin(t * 0.07f));
            var q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -t * 0.07f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f * MathF.Sin(t)));
            return new TrackPoint(t, p, q);
        }).ToArray();
        var back = TrackCodec.Decode(TrackCodec.Encode(track), track.Length)!;
        for (int i = 0; i < track.Length; i++)
        {
            Assert.InRange(MathF.Abs(back[i].Time - track[i].Time), 0f, 0.0006f);
            Assert.InRange(Vector3.Distance(back[i].Position, track[i].Position), 0f, 0.01f);
            // A quaternion and its negative are the same rotation, so the size of the dot product
            // is compared, not its sign. The upper bound leaves room for float rounding just above
            // 1.
            Assert.InRange(MathF.Abs(Quaternion.Dot(back[i].Rotation, track[i].Rotation)), 0.9999f, 1.0001f);
        }
        // With its last byte missing the data gives null, not a shorter track and not an
        // exception.
        Assert.Null(TrackCodec.Decode(TrackCodec.Encode(track)[..^1], track.Length));
    }

    [Fact]
    public void A_recording_from_a_build_with_its_keys_in_another_order_is_read_by_name()
    {
        // The same single frame (W and Space held), with the key table reversed and the bits moved to match.
        var layout = FrameLayout.Current;
        var raw = RawFrames();
        // The first frame has no touches and no text, so it takes FixedBytes + 3 bytes and can be
        // cut out by length alone.
        var one = raw.AsSpan(0, layout.FixedBytes + 3).ToArray();
        var names = InputMap.Names<Key>((int)Key.Count).Reverse().ToArray();
        var held = new byte[layout.KeyBytes];
        foreach (var k in new[] { Key.W, Key.Space })
        {
            int i = Array.IndexOf(names, k.ToString());
            // Key i has bit i & 7 of byte i >> 3. Index 10, for example, is bit 2 of byte 1.
            held[i >> 3] |= (byte)(1 << (i & 7));
        }
        // The key bits start at byte 9, after the time step, the screen size and one more byte,
        // and the held keys come first. Clearing all 4 * KeyBytes also removes the key-down bit
        // for W, which would now stand for another key.
        Array.Clear(one, 9, 4 * layout.KeyBytes);
        held.CopyTo(one, 9);
        var h = Header();
        h.KeyNames = names;
        // Header() ends at frame 2, which would lie past the only frame of this file.
        h.EndFrame = 1;
        var f = new InputFrame();
        ReplayFile.Read(File(h, one, frames: 1)).Frames().Next(f);
        // The indices come out in the order of the enum, so the expected list relies on W standing
        // before Space there.
        var pressed = Enumerable.Range(0, (int)Key.Count).Where(i => f.keyHeld[i]).Select(i => (Key)i);
        Assert.Equal([Key.W, Key.Space], pressed);
    }

    // ---- Refused files ----------------------------------------------------------------------

    public static TheoryData<string> BadFiles =>
    [
        "empty", "text", "format", "game version", "flipped byte", "cut in the header", "cut in the frames", "cut before the checksum",
        "bytes after the end", "huge header length", "huge frame count", "negative packed size", "more frames than bytes",
        "frames unpack past their size", "frames unpack short", "a time step that is not a number", "too many touches",
        "a touch of no phase", "an unknown key pressed", "an end frame past the last", "no such outcome",
        "a track that goes back in time", "a huge track",
    ];

    /// <summary>
    /// The whole message is compared, so a file refused for another reason than the one under test
    /// fails as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_reason(string kind)
    {
        var (file, message) = Bad(kind);
        Assert.Equal(message, Refusal(file));
    }

    static (byte[] file, string message) Bad(string kind)
    {
        // The detail is the reader's own wording and has to match it letter for letter.
        static string Field(string what) => ReplayTexts("replay_bad_field", what);
        var good = File();
        switch (kind)
        {
            case "empty": return ([], ReplayTexts("replay_not_replay"));
            case "text": return ("Replay of my best flight, honest"u8.ToArray(), ReplayTexts("replay_not_replay"));
            case "format":
            {
                var f = (byte[])good.Clone();
                // The format number is the 16-bit value at offset 8. The case works as long as
                // FormatVersion is not 9.
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(8), 9);
                return (Reseal(f), ReplayTexts("replay_format", 9, ReplayFile.FormatVersion));
            }
            case "game version":
            {
                var h = Header();
                // Write stores the version it finds in the header and seals the file, so nothing
                // but the version is wrong.
                h.GameVersion = "0.0.0.1";
                return (File(h), ReplayTexts("replay_version", "0.0.0.1", ReplayFile.GameVersion));
            }
            case "flipped byte":
            {
                var f = (byte[])good.Clone();
                // Field 3 is where the packed frames begin. One bit changes in their third byte
                // and the checksum is left as it was, so the two no longer agree.
                f[AfterHeader(f, 3) + 2] ^= 0x10;
                return (f, ReplayTexts("replay_damaged"));
            }
            // The cut files are not resealed, yet must be reported as cut short and not as
            // damaged. Byte 40 lies inside the header, which starts at byte 14.
            case "cut in the header": return (good[..40], ReplayTexts("replay_truncated"));
            case "cut in the frames": return (good[..(AfterHeader(good, 3) + 3)], ReplayTexts("replay_truncated"));
            // Half of the four checksum bytes are left.
            case "cut before the checksum": return (good[..^2], ReplayTexts("replay_truncated"));
            // Reseal writes the new checksum over the four zeros, so the old checksum is what
            // remains as surplus bytes.
            case "bytes after the end": return (Reseal([.. good, 0, 0, 0, 0]), Field("bytes after the end"));
            case "huge header length":
            {
                var f = (byte[])good.Clone();
                // The header length sits at offset 10. Adding 14 to int.MaxValue wraps to a
                // negative number in 32 bits, so a bounds check that adds first would not see this
                // length as too large.
                BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(10), int.MaxValue);
                return (Reseal(f), Field("the header is out of range"));
            }
            case "huge frame count":
            {
                var f = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(AfterHeader(f, 0)), 2_000_000_000);
                return (Reseal(f), Field("the frame count is out of range"));
            }
            case "negative packed size":
            {
                var f = (byte[])good.Clone();
                BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(AfterHeader(f, 2)), -5);
                return (Reseal(f), Field("the frames' packed size is out of range"));
            }
            // The declared sizes are true here; only the count lies. A frame takes at least
            // FixedBytes + 3 bytes, so the bytes of three frames cannot hold 1000.
            case "more frames than bytes": return (File(frames: 1000), Field("the frames' size does not fit their count"));
            case "frames unpack past their size":
            {
                // The packed frames hold a megabyte more than the size the file declares.
                var raw = RawFrames();
                // raw is passed along with packed because File takes the declared size from it.
                return (File(raw: raw, packed: Pack([.. raw, .. new byte[1 << 20]])), Field("the frames unpack to another size than declared"));
            }
            case "frames unpack short":
            {
                var raw = RawFrames();
                // The other way round: the file declares 20 bytes more than the packed data gives.
                return (File(raw: raw, rawLength: raw.Length + 20), Field("the frames unpack to another size than declared"));
            }
            // NaN compares false with any bound, so a check that only asks whether the step is too
            // small or too large would let it through.
            case "a time step that is not a number": return (File(raw: RawFrames(float.NaN)), Field("a frame's time step is out of range"));
            case "too many touches":
            {
                var raw = RawFrames();
                // The touch count is the byte right after the fixed part, here that of the first
                // frame, which has no touches.
                raw[FrameLayout.Current.FixedBytes] = 200;
                return (File(raw: raw), Field("a frame holds too many touches"));
            }
            case "a touch of no phase":
            {
                var raw = RawFrames();
                // The second frame starts after the FixedBytes + 3 bytes of the first. Its touch
                // follows the count byte, with 12 bytes of id and position before the phase.
                int second = FrameLayout.Current.FixedBytes + 3;
                raw[second + FrameLayout.Current.FixedBytes + 1 + 12] = 99;
                return (File(raw: raw), Field("a touch has no known phase"));
            }
            case "an unknown key pressed":
            {
                // A build with one key more, which the only frame holds down.
                var names = InputMap.Names<Key>((int)Key.Count).Append("Jetpack").ToArray();
                var h = Header();
                h.KeyNames = names;
                h.EndFrame = 1;
                // Adding a key can lengthen the key tables, so offsets and sizes have to come from
                // a layout for the longer list and not from FrameLayout.Current.
                var wide = new FrameLayout(names.Length, (int)GamepadButton.Count, (int)GamepadAxis.Count);
                var one = new byte[wide.FixedBytes + 3];
                BinaryPrimitives.WriteSingleLittleEndian(one, 1f / 60f);
                BinaryPrimitives.WriteUInt16LittleEndian(one.AsSpan(4), 640);
                BinaryPrimitives.WriteUInt16LittleEndian(one.AsSpan(6), 360);
                int jet = names.Length - 1;
                // The same bit rule as above, shifted by the 9 bytes before the keys: index 100
                // would be bit 4 of byte 9 + 12 = 21.
                one[9 + (jet >> 3)] |= (byte)(1 << (jet & 7));
                return (File(h, one, frames: 1), ReplayTexts("replay_keys_unknown", "Jetpack"));
            }
            case "an end frame past the last":
            {
                var h = Header();
                h.EndFrame = 4;
                return (File(h), Field("the end frame is past the last frame"));
            }
            case "a track that goes back in time":
                return (File(track: [new(1f, Vector3.Zero, Quaternion.Identity), new(0.5f, Vector3.One, Quaternion.Identity)]), Field("the track"));
            case "a huge track":
            {
                var f = (byte[])good.Clone();
                // The track's length follows the packed frames, so it is found by adding their
                // packed size to where they start.
                int at = AfterHeader(f, 3) + BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(AfterHeader(f, 2)));
                BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), int.MaxValue);
                return (Reseal(f), Field("the track's length is out of range"));
            }
            case "no such outcome":
            {
                var h = Header();
                // Hangar is a real StagePhase, so the value itself can be read; it is refused
                // because it is not accepted as the outcome of a stage.
                h.Outcome = StagePhase.Hangar;
                return (File(h), Field("the outcome"));
            }
        }
        // A name in BadFiles without a case here fails its test.
        throw new ArgumentException(kind);
    }

    /// <summary>
    /// The counterpart of the refused unknown key: the extra name is in the table but its bit stays
    /// 0. It is added at the end, so B keeps its usual index.
    /// </summary>
    [Fact]
    public void An_unknown_key_that_is_never_pressed_is_dropped_and_the_replay_reads()
    {
        var h = Header();
        h.KeyNames = [.. InputMap.Names<Key>((int)Key.Count), "Jetpack"];
        h.EndFrame = 1;
        var wide = new FrameLayout(h.KeyNames.Count, (int)GamepadButton.Count, (int)GamepadAxis.Count);
        var one = new byte[wide.FixedBytes + 3];
        BinaryPrimitives.WriteSingleLittleEndian(one, 1f / 60f);
        BinaryPrimitives.WriteUInt16LittleEndian(one.AsSpan(4), 640);
        BinaryPrimitives.WriteUInt16LittleEndian(one.AsSpan(6), 360);
        one[9 + ((int)Key.B >> 3)] |= (byte)(1 << ((int)Key.B & 7));
        var f = new InputFrame();
        ReplayFile.Read(File(h, one, frames: 1)).Frames().Next(f);
        Assert.True(f.keyHeld[(int)Key.B]);
    }

    /// <summary>
    /// null leaves the path missing and "folder" puts a directory there. Both must come out as a
    /// ReplayFormatException naming the path, not as a plain file system error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("folder")]
    public void A_file_that_cannot_be_read_is_refused_with_its_path(string? kind)
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "best.mrp");
            if (kind == "folder") Directory.CreateDirectory(path);
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));
            Assert.Contains(path, e.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused_without_reading_it()
    {
        var dir = Directory.CreateTempSubdirectory("marlevo-replay-").FullName;
        try
        {
            string path = Path.Combine(dir, "huge.mrp");
            // Sparse: the size is there, the bytes are not.
            using (var f = System.IO.File.Create(path)) f.SetLength(ReplayFile.MaxFileBytes + 1L);
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));
            // The file is one byte over the limit. The size in the message is written out here, so
            // it has to change along with MaxFileBytes.
            Assert.Equal(ReplayTexts("replay_too_big", "64.0 MB"), e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Expected messages come from the game's own text table, so a test checks which message is
    /// given and not how it is worded.
    /// </summary>
    static string ReplayTexts(string key, params object?[] args) => Marlevo.Shared.ReplayTexts.T(key, args);
}
