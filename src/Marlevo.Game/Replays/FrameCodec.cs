using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Marlevo.Engine;

namespace Marlevo.Replays;

/// <summary>What a recorded frame carries besides its input: the real delta the runtime was given, the screen
/// size, whether a GUI pass ran between the frame before and this one, and whether the window had the focus (the
/// game hears when it is lost or comes back).</summary>
public readonly record struct FrameInfo(float Delta, int ScreenWidth, int ScreenHeight, bool GuiBefore, bool Focused = true);

/// <summary>The byte layout of one recorded frame for a given number of keys, gamepad buttons and axes. A frame
/// is a fixed part, stored XORed with the frame before's (so a frame like the last is all zeros and compresses
/// to almost nothing), then its touches and typed text. See docs/replay-format.md.</summary>
public sealed class FrameLayout
{
    public const int MaxTouches = 32;
    public const int MaxTypedBytes = 1024;
    const int TouchBytes = 4 + 4 + 4 + 1;

    public FrameLayout(int keys, int padButtons, int padAxes)
    {
        Keys = keys; PadButtons = padButtons; PadAxes = padAxes;
        KeyBytes = (keys + 7) / 8;
        PadBytes = (padButtons + 7) / 8;
        FixedBytes = 4 + 2 + 2 + 1 + 4 * KeyBytes + 2 + 3 * PadBytes + 4 * padAxes + 4 + 4 + 4;
        MaxFrameBytes = FixedBytes + 1 + MaxTouches * TouchBytes + 2 + MaxTypedBytes;
    }

    /// <summary>The layout of this build's input.</summary>
    public static FrameLayout Current { get; } = new((int)Key.Count, (int)GamepadButton.Count, (int)GamepadAxis.Count);

    public int Keys { get; }
    public int PadButtons { get; }
    public int PadAxes { get; }
    public int KeyBytes { get; }
    public int PadBytes { get; }
    public int FixedBytes { get; }
    public int MaxFrameBytes { get; }

    // ---- Writing (this build's layout only) ----------------------------------------------------

    /// <summary>Writes the frame into <paramref name="dst"/> (at least <see cref="MaxFrameBytes"/> long) and makes
    /// <paramref name="previousFixed"/> this frame's fixed part. Touches past <see cref="MaxTouches"/> and typed text
    /// past <see cref="MaxTypedBytes"/> are left out. Returns the bytes written. Allocates nothing.</summary>
    public int Encode(InputFrame f, FrameInfo info, Span<byte> previousFixed, Span<byte> dst)
    {
        var fix = dst[..FixedBytes];
        fix.Clear();
        BinaryPrimitives.WriteSingleLittleEndian(fix, info.Delta);
        BinaryPrimitives.WriteUInt16LittleEndian(fix[4..], (ushort)info.ScreenWidth);
        BinaryPrimitives.WriteUInt16LittleEndian(fix[6..], (ushort)info.ScreenHeight);
        fix[8] = (byte)((f.keyboardPresent ? 1 : 0) | (f.mousePresent ? 2 : 0) | (f.touchScreenPresent ? 4 : 0)
                        | (f.isMobilePlatform ? 8 : 0) | (f.gamepadConnected ? 16 : 0) | (info.GuiBefore ? 32 : 0) | (info.Focused ? 0 : 64));
        int o = 9;
        PutBits(f.keyHeld, fix.Slice(o, KeyBytes)); o += KeyBytes;
        PutBits(f.keyDown, fix.Slice(o, KeyBytes)); o += KeyBytes;
        PutBits(f.keyUp, fix.Slice(o, KeyBytes)); o += KeyBytes;
        PutBits(f.keyRepeat, fix.Slice(o, KeyBytes)); o += KeyBytes;
        PutBits(f.mouse, fix.Slice(o, 2)); o += 2;
        PutBits(f.padHeld, fix.Slice(o, PadBytes)); o += PadBytes;
        PutBits(f.padDown, fix.Slice(o, PadBytes)); o += PadBytes;
        PutBits(f.padUp, fix.Slice(o, PadBytes)); o += PadBytes;
        for (int i = 0; i < PadAxes; i++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(fix[o..], f.padAxes[i]);
        BinaryPrimitives.WriteSingleLittleEndian(fix[o..], f.mousePosition.X); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(fix[o..], f.mousePosition.Y); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(fix[o..], f.mouseWheel);
        for (int i = 0; i < FixedBytes; i++)
        {
            byte now = fix[i];
            fix[i] ^= previousFixed[i];
            previousFixed[i] = now;
        }

        o = FixedBytes;
        int touches = Math.Min(f.touches.Count, MaxTouches);
        dst[o++] = (byte)touches;
        for (int i = 0; i < touches; i++)
        {
            var t = f.touches[i];
            BinaryPrimitives.WriteInt32LittleEndian(dst[o..], t.Id); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(dst[o..], t.Position.X); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(dst[o..], t.Position.Y); o += 4;
            dst[o++] = (byte)t.Phase;
        }
        int typed = 0;
        var room = dst.Slice(o + 2, MaxTypedBytes);
        foreach (var chunk in f.typed.GetChunks())
        {
            var chars = chunk.Span;
            // Whole characters only: text that does not fit is cut at a character.
            for (int i = 0; i < chars.Length; i++)
            {
                int len = char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length ? 2 : 1;
                var one = chars.Slice(i, len);
                int need = Encoding.UTF8.GetByteCount(one);
                if (typed + need > MaxTypedBytes) goto written;
                typed += Encoding.UTF8.GetBytes(one, room[typed..]);
                i += len - 1;
            }
        }
    written:
        BinaryPrimitives.WriteUInt16LittleEndian(dst[o..], (ushort)typed);
        return o + 2 + typed;
    }

    static void PutBits(bool[] values, Span<byte> dst)
    {
        for (int i = 0; i < values.Length; i++)
            if (values[i]) dst[i >> 3] |= (byte)(1 << (i & 7));
    }

    // ---- Reading (any layout, mapped onto this build's input) ---------------------------------

    /// <summary>Checks one frame at <paramref name="offset"/> and moves past it; null when it is well formed, else
    /// what is wrong with it. <paramref name="previousFixed"/> tracks the undone XOR chain. Keys, buttons and axes
    /// that <paramref name="map"/> drops must never be pressed (else the frame would mean something else here).</summary>
    public string? Check(ReadOnlySpan<byte> raw, ref int offset, Span<byte> previousFixed, InputMap map)
    {
        if (raw.Length - offset < FixedBytes + 3) return "a frame is cut short";
        var fix = raw.Slice(offset, FixedBytes);
        for (int i = 0; i < FixedBytes; i++) previousFixed[i] ^= fix[i];
        float dt = BinaryPrimitives.ReadSingleLittleEndian(previousFixed);
        if (!float.IsFinite(dt) || dt < 0f || dt > 10f) return "a frame's time step is out of range";
        int w = BinaryPrimitives.ReadUInt16LittleEndian(previousFixed[4..]), h = BinaryPrimitives.ReadUInt16LittleEndian(previousFixed[6..]);
        if (w < 1 || h < 1) return "a frame's screen size is zero";
        if (previousFixed[8] > 127) return "a frame's flags";
        int o = 9;
        for (int s = 0; s < 4; s++, o += KeyBytes)
            if (map.DroppedKeyPressed(previousFixed.Slice(o, KeyBytes)) is { } k) return "key:" + k;
        o += 2;
        for (int s = 0; s < 3; s++, o += PadBytes)
            if (map.DroppedButtonPressed(previousFixed.Slice(o, PadBytes)) is { } b) return "key:" + b;
        for (int i = 0; i < PadAxes + 3; i++, o += 4)
            if (!float.IsFinite(BinaryPrimitives.ReadSingleLittleEndian(previousFixed[o..]))) return "a frame holds a value that is not a number";

        int p = offset + FixedBytes;
        int touches = raw[p++];
        if (touches > MaxTouches) return "a frame holds too many touches";
        if (raw.Length - p < touches * TouchBytes + 2) return "a frame is cut short";
        for (int i = 0; i < touches; i++, p += TouchBytes)
        {
            float x = BinaryPrimitives.ReadSingleLittleEndian(raw[(p + 4)..]), y = BinaryPrimitives.ReadSingleLittleEndian(raw[(p + 8)..]);
            if (!float.IsFinite(x) || !float.IsFinite(y)) return "a touch is not on the screen";
            if (raw[p + 12] > (byte)TouchPhase.Canceled) return "a touch has no known phase";
        }
        int typed = BinaryPrimitives.ReadUInt16LittleEndian(raw[p..]);
        p += 2;
        if (typed > MaxTypedBytes) return "a frame holds too much typed text";
        if (raw.Length - p < typed) return "a frame is cut short";
        offset = p + typed;
        return null;
    }

    /// <summary>Reads the checked frame at <paramref name="offset"/> into <paramref name="f"/> (this build's input)
    /// and moves past it.</summary>
    public FrameInfo Decode(ReadOnlySpan<byte> raw, ref int offset, Span<byte> previousFixed, InputMap map, InputFrame f)
    {
        var fix = raw.Slice(offset, FixedBytes);
        for (int i = 0; i < FixedBytes; i++) previousFixed[i] ^= fix[i];
        ReadOnlySpan<byte> v = previousFixed;
        var info = new FrameInfo(BinaryPrimitives.ReadSingleLittleEndian(v), BinaryPrimitives.ReadUInt16LittleEndian(v[4..]),
                                 BinaryPrimitives.ReadUInt16LittleEndian(v[6..]), (v[8] & 32) != 0, (v[8] & 64) == 0);
        f.keyboardPresent = (v[8] & 1) != 0; f.mousePresent = (v[8] & 2) != 0; f.touchScreenPresent = (v[8] & 4) != 0;
        f.isMobilePlatform = (v[8] & 8) != 0; f.gamepadConnected = (v[8] & 16) != 0;
        int o = 9;
        map.Keys(v.Slice(o, KeyBytes), f.keyHeld); o += KeyBytes;
        map.Keys(v.Slice(o, KeyBytes), f.keyDown); o += KeyBytes;
        map.Keys(v.Slice(o, KeyBytes), f.keyUp); o += KeyBytes;
        map.Keys(v.Slice(o, KeyBytes), f.keyRepeat); o += KeyBytes;
        for (int i = 0; i < 9; i++) f.mouse[i] = (v[o + (i >> 3)] & (1 << (i & 7))) != 0;
        o += 2;
        map.Buttons(v.Slice(o, PadBytes), f.padHeld); o += PadBytes;
        map.Buttons(v.Slice(o, PadBytes), f.padDown); o += PadBytes;
        map.Buttons(v.Slice(o, PadBytes), f.padUp); o += PadBytes;
        Array.Clear(f.padAxes);
        for (int i = 0; i < PadAxes; i++, o += 4)
            if (map.Axis(i) is int a) f.padAxes[a] = BinaryPrimitives.ReadSingleLittleEndian(v[o..]);
        f.mousePosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(v[o..]), BinaryPrimitives.ReadSingleLittleEndian(v[(o + 4)..]));
        f.mouseWheel = BinaryPrimitives.ReadSingleLittleEndian(v[(o + 8)..]);

        int p = offset + FixedBytes;
        int touches = raw[p++];
        f.touches.Clear();
        for (int i = 0; i < touches; i++, p += TouchBytes)
            f.touches.Add(new Touch(BinaryPrimitives.ReadInt32LittleEndian(raw[p..]),
                new Vector2(BinaryPrimitives.ReadSingleLittleEndian(raw[(p + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(raw[(p + 8)..])),
                (TouchPhase)raw[p + 12]));
        int typed = BinaryPrimitives.ReadUInt16LittleEndian(raw[p..]);
        p += 2;
        f.typed.Clear();
        if (typed > 0)
        {
            Span<char> chars = stackalloc char[MaxTypedBytes];
            int n = Encoding.UTF8.GetChars(raw.Slice(p, typed), chars);
            f.typed.Append(chars[..n]);
        }
        offset = p + typed;
        return info;
    }
}

/// <summary>How the keys, gamepad buttons and axes of a recording, named in its header, land on this build's
/// enums. A name this build does not have is dropped; the reader refuses a recording that ever presses one.</summary>
public sealed class InputMap
{
    readonly int[] keys, buttons, axes;
    readonly string[] keyNames, buttonNames;

    public InputMap(IReadOnlyList<string> keyNames, IReadOnlyList<string> buttonNames, IReadOnlyList<string> axisNames)
    {
        ArgumentNullException.ThrowIfNull(keyNames); ArgumentNullException.ThrowIfNull(buttonNames); ArgumentNullException.ThrowIfNull(axisNames);
        this.keyNames = [.. keyNames];
        this.buttonNames = [.. buttonNames];
        keys = Map<Key>(keyNames, (int)Key.Count);
        buttons = Map<GamepadButton>(buttonNames, (int)GamepadButton.Count);
        axes = Map<GamepadAxis>(axisNames, (int)GamepadAxis.Count);
    }

    static int[] Map<T>(IReadOnlyList<string> names, int count) where T : struct, Enum
    {
        var m = new int[names.Count];
        for (int i = 0; i < names.Count; i++)
            m[i] = Enum.TryParse<T>(names[i], ignoreCase: false, out var v) && Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) is int x
                   && x < count && Enum.IsDefined(v) ? x : -1;
        return m;
    }

    /// <summary>This build's names, in enum order (what a recording's header stores).</summary>
    public static string[] Names<T>(int count) where T : struct, Enum =>
        Enumerable.Range(0, count).Select(i => Enum.GetName(typeof(T), i) ?? i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    internal string? DroppedKeyPressed(ReadOnlySpan<byte> bits) => Dropped(bits, keys, keyNames);
    internal string? DroppedButtonPressed(ReadOnlySpan<byte> bits) => Dropped(bits, buttons, buttonNames);

    static string? Dropped(ReadOnlySpan<byte> bits, int[] map, string[] names)
    {
        for (int i = 0; i < map.Length; i++)
            if (map[i] < 0 && (bits[i >> 3] & (1 << (i & 7))) != 0) return names[i];
        return null;
    }

    internal void Keys(ReadOnlySpan<byte> bits, bool[] dst) => Spread(bits, keys, dst);
    internal void Buttons(ReadOnlySpan<byte> bits, bool[] dst) => Spread(bits, buttons, dst);
    internal int? Axis(int recorded) => axes[recorded] >= 0 ? axes[recorded] : null;

    static void Spread(ReadOnlySpan<byte> bits, int[] map, bool[] dst)
    {
        Array.Clear(dst);
        for (int i = 0; i < map.Length; i++)
            if (map[i] >= 0) dst[map[i]] = (bits[i >> 3] & (1 << (i & 7))) != 0;
    }
}
