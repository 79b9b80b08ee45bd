/*
 * Turns each frame's input into whole-number steps and keeps the run of frames on a stream.
 * CaptureFrom fills a snapshot from a live source; the writer compares it with its copy of the
 * previous frame and emits a mask byte, then the fields the mask announces. The reader applies
 * each frame on top of the snapshot it is handed, so the same one must be passed, unaltered, from
 * read to read. No field names or versions are written, so field order and width must change in
 * writer and reader together.
 */
using System.Numerics;
using System.Text;

namespace Zuvevar.Engine;

/// <summary>Something that happened in a frame besides the devices (an advert's answer), as the
/// game numbers it: a kind and a value.</summary>
public readonly record struct FrameEvent(byte Kind, int Value);

/// <summary>
/// The devices of one frame held as plain values, in the steps a recording keeps: the pointer in
/// quarter pixels, stick axes in 1/16384, the wheel in 1/16. A runtime that reads its input from a
/// snapshot sees exactly what a recording of it gives back, so a run can be played again.
/// </summary>
public sealed class InputSnapshot : IInput
{
    /// <summary>
    /// The enum value is the array index, so Key must stay gapless from 0. The count also sets the
    /// width of the key fields on a tape and is not stored there: 65 keys take nine bytes, a 73rd
    /// would make it ten and misalign older recordings, and reordering keys would change what
    /// stored bits mean.
    /// </summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>
    /// 16 buttons fill two bytes exactly, so a 17th would widen both button fields on the tape.
    /// </summary>
    public static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    const int AxisCount = 6;
    /// <summary>
    /// Steps per unit. Being powers of two, they divide back without rounding for steps up to 2^24:
    /// a pointer at 100.3 is stored as 401 and reads as 100.25.
    /// </summary>
    internal const float PointerUnits = 4f, AxisUnits = 16384f, WheelUnits = 16f;

    internal readonly bool[] keyDown = new bool[KeyCount], keyPressed = new bool[KeyCount];
    internal readonly bool[] padDown = new bool[PadButtonCount], padPressed = new bool[PadButtonCount];
    internal readonly int[] axes = new int[AxisCount];
    internal string typed = "";
    internal int pointerX, pointerY, wheel, screenW = 1920, screenH = 1080;
    internal bool pointerDown, pointerPressed, pointerReleased, secondary, middle, padConnected;

    /// <summary>Takes this frame's devices from a live source, rounded to the recording's steps.</summary>
    public void CaptureFrom(IInput source)
    {
        for (var i = 0; i < KeyCount; i++)
        {
            keyDown[i] = source.IsDown((Key)i);
            keyPressed[i] = source.WasPressed((Key)i);
        }
        // A span cannot be kept in a field, so typed text is copied into a string that outlives
        // the source's buffer.
        var text = source.TypedText;
        typed = text.Length == 0 ? "" : text.ToString();
        var p = source.PointerPosition;
        pointerX = Quantize(p.X, PointerUnits);
        pointerY = Quantize(p.Y, PointerUnits);
        pointerDown = source.PointerDown;
        pointerPressed = source.PointerPressed;
        pointerReleased = source.PointerReleased;
        secondary = source.SecondaryDown;
        middle = source.MiddleDown;
        wheel = Quantize(source.Wheel, WheelUnits);
        // Read before the pad loops because they depend on it: without a pad, buttons are stored
        // as up and axes as 0, whatever the source answers.
        padConnected = source.PadConnected;
        for (var i = 0; i < PadButtonCount; i++)
        {
            padDown[i] = padConnected && source.PadDown((PadButton)i);
            padPressed[i] = padConnected && source.PadPressed((PadButton)i);
        }
        // Clamping comes before rounding, so an axis stays within -16384 to 16384; 0.5 becomes
        // 8192, and a NaN passes the clamp and becomes 0 in Quantize.
        for (var i = 0; i < AxisCount; i++)
            axes[i] = padConnected ? Quantize(Math.Clamp(source.PadAxis((PadAxis)i), -1f, 1f), AxisUnits) : 0;
        var s = source.ScreenSize;
        screenW = (int)MathF.Round(s.X);
        screenH = (int)MathF.Round(s.Y);
    }

    public void CopyFrom(InputSnapshot other)
    {
        // Elements are copied rather than array references shared. The writer relies on this: if
        // its last frame shared arrays with the caller's snapshot, the next comparison would find
        // no change.
        Array.Copy(other.keyDown, keyDown, KeyCount);
        Array.Copy(other.keyPressed, keyPressed, KeyCount);
        Array.Copy(other.padDown, padDown, PadButtonCount);
        Array.Copy(other.padPressed, padPressed, PadButtonCount);
        Array.Copy(other.axes, axes, AxisCount);
        typed = other.typed;
        (pointerX, pointerY, wheel, screenW, screenH) = (other.pointerX, other.pointerY, other.wheel, other.screenW, other.screenH);
        (pointerDown, pointerPressed, pointerReleased, secondary, middle, padConnected) =
            (other.pointerDown, other.pointerPressed, other.pointerReleased, other.secondary, other.middle, other.padConnected);
    }

    /// <summary>Nothing held, nothing pressed (the screen size stays).</summary>
    public void Clear()
    {
        // The pointer position is left alone too, so the pointer does not jump to the corner.
        Array.Clear(keyDown); Array.Clear(keyPressed); Array.Clear(padDown); Array.Clear(padPressed); Array.Clear(axes);
        typed = "";
        wheel = 0;
        pointerDown = pointerPressed = pointerReleased = secondary = middle = padConnected = false;
    }

    /// <summary>
    /// NaN and infinity become 0. The clamp runs before the cast, which keeps the result inside
    /// int, and the difference of two such values, at most 2e9, still fits as well, as the pointer
    /// deltas on the tape need.
    /// </summary>
    static int Quantize(float v, float units) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v * units), -1e9f, 1e9f) : 0;

    /// <summary>
    /// The unsigned cast turns a negative value into a huge one, so one comparison rejects both
    /// ends and an unknown key reads as up instead of throwing.
    /// </summary>
    public bool IsDown(Key key) => (uint)key < (uint)KeyCount && keyDown[(int)key];
    public bool WasPressed(Key key) => (uint)key < (uint)KeyCount && keyPressed[(int)key];
    public ReadOnlySpan<char> TypedText => typed;
    public Vector2 PointerPosition => new(pointerX / PointerUnits, pointerY / PointerUnits);
    public bool PointerDown => pointerDown;
    public bool PointerPressed => pointerPressed;
    public bool PointerReleased => pointerReleased;
    public bool SecondaryDown => secondary;
    public bool MiddleDown => middle;
    public float Wheel => wheel / WheelUnits;
    public bool PadConnected => padConnected;
    public float PadAxis(PadAxis axis) => (uint)axis < AxisCount ? axes[(int)axis] / AxisUnits : 0f;
    public bool PadDown(PadButton button) => (uint)button < (uint)PadButtonCount && padDown[(int)button];
    public bool PadPressed(PadButton button) => (uint)button < (uint)PadButtonCount && padPressed[(int)button];
    public Vector2 ScreenSize => new(screenW, screenH);

    /// <summary>Same devices, value for value.</summary>
    public bool SameAs(InputSnapshot o) =>
        keyDown.AsSpan().SequenceEqual(o.keyDown) && keyPressed.AsSpan().SequenceEqual(o.keyPressed)
        && padDown.AsSpan().SequenceEqual(o.padDown) && padPressed.AsSpan().SequenceEqual(o.padPressed)
        && axes.AsSpan().SequenceEqual(o.axes) && typed == o.typed
        && (pointerX, pointerY, wheel, screenW, screenH) == (o.pointerX, o.pointerY, o.wheel, o.screenW, o.screenH)
        && (pointerDown, pointerPressed, pointerReleased, secondary, middle, padConnected)
            == (o.pointerDown, o.pointerPressed, o.pointerReleased, o.secondary, o.middle, o.padConnected);
}

/// <summary>
/// Writes frames (a snapshot, the frame's time in microseconds and its events) as the change from
/// the frame before: a mask byte, then only what changed. A still frame costs two or three bytes.
/// </summary>
public sealed class InputTapeWriter
{
    // Mask bits of a frame.
    internal const byte TimeChanged = 1, KeysChanged = 2, KeysPressed = 4, PointerMoved = 8, ButtonsChanged = 16,
        PadChanged = 32, Extras = 64, Events = 128;
    // Bits of the extras byte.
    internal const byte TypedText = 1, WheelTurned = 2, ScreenChanged = 4;

    readonly Stream to;
    /// <summary>
    /// The frame that deltas are taken from. It starts with the pointer at 0,0, which a new
    /// snapshot on the reading side matches.
    /// </summary>
    readonly InputSnapshot last = new();
    /// <summary>
    /// -1 can't equal a clamped time, so the first frame carries its time even when that is 0.
    /// </summary>
    int lastMicros = -1;
    /// <summary>
    /// Forces the device fields out on the first frame, even those equal to a new snapshot's
    /// defaults, so the reader need not guess them.
    /// </summary>
    bool first = true;

    public InputTapeWriter(Stream to) => this.to = to;

    public long Frames { get; private set; }

    public void Write(InputSnapshot s, int micros, ReadOnlySpan<FrameEvent> events)
    {
        // The reader rejects a running time below zero, so none is written.
        if (micros < 0) micros = 0;
        byte mask = 0;
        if (micros != lastMicros) mask |= TimeChanged;
        if (first || !s.keyDown.AsSpan().SequenceEqual(last.keyDown)) mask |= KeysChanged;
        // Presses last one frame, so they are written whenever there are any instead of being
        // compared with the last frame; the reader clears them when the bit is missing.
        if (Array.IndexOf(s.keyPressed, true) >= 0) mask |= KeysPressed;
        if (first || s.pointerX != last.pointerX || s.pointerY != last.pointerY) mask |= PointerMoved;
        var buttons = Buttons(s);
        if (first || buttons != Buttons(last)) mask |= ButtonsChanged;
        // PadDiffers ignores presses, so they are tested here: a button pressed and let go within
        // one frame may leave padDown unchanged.
        if (first || PadDiffers(s, last) || Array.IndexOf(s.padPressed, true) >= 0) mask |= PadChanged;
        byte extras = 0;
        if (s.typed.Length > 0) extras |= TypedText;
        if (s.wheel != 0) extras |= WheelTurned;
        if (first || s.screenW != last.screenW || s.screenH != last.screenH) extras |= ScreenChanged;
        if (extras != 0) mask |= Extras;
        if (events.Length > 0) mask |= Events;

        to.WriteByte(mask);
        // Max turns the starting -1 into 0, where the reader's running time begins. From 16667 to
        // 16700 the tape holds 33.
        if ((mask & TimeChanged) != 0) WriteSigned(micros - Math.Max(0, lastMicros));
        if ((mask & KeysChanged) != 0) WriteBits(s.keyDown);
        if ((mask & KeysPressed) != 0) WriteBits(s.keyPressed);
        if ((mask & PointerMoved) != 0)
        {
            WriteSigned(s.pointerX - last.pointerX);
            WriteSigned(s.pointerY - last.pointerY);
        }
        if ((mask & ButtonsChanged) != 0) to.WriteByte(buttons);
        if ((mask & PadChanged) != 0)
        {
            // The pad is written whole, with axes as absolute values: 11 bytes with the sticks at
            // rest, since each zero axis takes one byte.
            to.WriteByte(s.padConnected ? (byte)1 : (byte)0);
            WriteBits(s.padDown);
            WriteBits(s.padPressed);
            foreach (var a in s.axes) WriteSigned(a);
        }
        if ((mask & Extras) != 0)
        {
            to.WriteByte(extras);
            if ((extras & TypedText) != 0)
            {
                var bytes = Encoding.UTF8.GetBytes(s.typed);
                // The length counts UTF-8 bytes, not characters, because the reader sizes its
                // buffer from it.
                WriteUnsigned((uint)bytes.Length);
                to.Write(bytes);
            }
            if ((extras & WheelTurned) != 0) WriteSigned(s.wheel);
            if ((extras & ScreenChanged) != 0) { WriteUnsigned((uint)s.screenW); WriteUnsigned((uint)s.screenH); }
        }
        if ((mask & Events) != 0)
        {
            WriteUnsigned((uint)events.Length);
            foreach (var e in events) { to.WriteByte(e.Kind); WriteSigned(e.Value); }
        }
        // Done after the last byte is out, so a stream that throws midway leaves the comparison
        // frame and the count as they were.
        last.CopyFrom(s);
        lastMicros = micros;
        first = false;
        Frames++;
    }

    // The middle button came later: tapes from before it never set its bit and read back the same.
    internal static byte Buttons(InputSnapshot s) => (byte)((s.pointerDown ? 1 : 0) | (s.pointerPressed ? 2 : 0)
        | (s.pointerReleased ? 4 : 0) | (s.secondary ? 8 : 0) | (s.middle ? 16 : 0));

    static bool PadDiffers(InputSnapshot a, InputSnapshot b) => a.padConnected != b.padConnected
        || !a.padDown.AsSpan().SequenceEqual(b.padDown) || !a.axes.AsSpan().SequenceEqual(b.axes);

    /// <summary>
    /// Packs eight flags to a byte, lowest bit first: entry 9 is bit 1 of the second byte. Spare
    /// bits in the last byte stay 0.
    /// </summary>
    void WriteBits(bool[] bits)
    {
        for (var i = 0; i < bits.Length; i += 8)
        {
            byte b = 0;
            for (var j = 0; j < 8 && i + j < bits.Length; j++) if (bits[i + j]) b |= (byte)(1 << j);
            to.WriteByte(b);
        }
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small negative numbers stay short: 3 becomes 6 and -3
    /// becomes 5, one byte each, where a plain cast of -3 would take five.
    /// </summary>
    void WriteSigned(int v) => WriteUnsigned((uint)((v << 1) ^ (v >> 31)));

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit meaning more follows: 300 is written as
    /// AC 02.
    /// </summary>
    void WriteUnsigned(uint v)
    {
        while (v >= 0x80) { to.WriteByte((byte)(v | 0x80)); v >>= 7; }
        to.WriteByte((byte)v);
    }
}

/// <summary>Reads back what <see cref="InputTapeWriter"/> wrote. Damaged data ends in an
/// <see cref="InvalidDataException"/>, never in a wrong frame taken for a right one.</summary>
public sealed class InputTapeReader
{
    /// <summary>Longest typed text and most events one frame may carry.</summary>
    const int MaxTextBytes = 4096, MaxEvents = 64, MaxScreenSide = 1 << 16;

    readonly Stream from;
    /// <summary>
    /// Running time the deltas add to; a frame without a time field repeats it.
    /// </summary>
    int micros;
    bool first = true;

    public InputTapeReader(Stream from) => this.from = from;

    /// <summary>The next frame into <paramref name="s"/>; false at the clean end of the tape.</summary>
    public bool Read(InputSnapshot s, out int frameMicros, List<FrameEvent> events)
    {
        // A tape is outside input: whatever it holds, what is wrong with it is told one way.
        try { return ReadFrame(s, out frameMicros, events); }
        catch (OverflowException) { throw new InvalidDataException("a number on the tape runs past its range"); }
        catch (EndOfStreamException) { throw new InvalidDataException("the tape ends inside a frame"); }
    }

    /// <summary>
    /// Fields missing from the mask keep what s already holds, and pointer deltas add to it, so the
    /// first read needs a snapshot with its pointer at 0,0. A throw can leave s, events and the
    /// running time partly updated.
    /// </summary>
    bool ReadFrame(InputSnapshot s, out int frameMicros, List<FrameEvent> events)
    {
        events.Clear();
        frameMicros = 0;
        var m = from.ReadByte();
        // The tape may end only here, before a mask byte; s is then untouched and events is empty.
        if (m < 0) return false;
        var mask = (byte)m;
        if (first && (mask & (InputTapeWriter.KeysChanged | InputTapeWriter.PointerMoved | InputTapeWriter.ButtonsChanged | InputTapeWriter.PadChanged)) == 0)
            throw new InvalidDataException("the first frame does not hold the devices");
        // Checked, so a sum past int's range throws and Read reports it, instead of wrapping
        // round.
        if ((mask & InputTapeWriter.TimeChanged) != 0) micros = checked(micros + ReadSigned());
        if (micros < 0) throw new InvalidDataException("a frame time below zero");
        frameMicros = micros;
        if ((mask & InputTapeWriter.KeysChanged) != 0) ReadBits(s.keyDown);
        if ((mask & InputTapeWriter.KeysPressed) != 0) ReadBits(s.keyPressed); else Array.Clear(s.keyPressed);
        if ((mask & InputTapeWriter.PointerMoved) != 0)
        {
            s.pointerX = checked(s.pointerX + ReadSigned());
            s.pointerY = checked(s.pointerY + ReadSigned());
        }
        if ((mask & InputTapeWriter.ButtonsChanged) != 0)
        {
            var b = Byte();
            s.pointerDown = (b & 1) != 0; s.pointerPressed = (b & 2) != 0; s.pointerReleased = (b & 4) != 0; s.secondary = (b & 8) != 0;
            s.middle = (b & 16) != 0;
        }
        if ((mask & InputTapeWriter.PadChanged) != 0)
        {
            s.padConnected = Byte() != 0;
            ReadBits(s.padDown);
            ReadBits(s.padPressed);
            for (var i = 0; i < s.axes.Length; i++) s.axes[i] = ReadSigned();
        }
        else Array.Clear(s.padPressed);
        // Text and wheel belong to a single frame, so a missing field means none, not the same as
        // before.
        s.typed = "";
        s.wheel = 0;
        if ((mask & InputTapeWriter.Extras) != 0)
        {
            var extras = Byte();
            if ((extras & InputTapeWriter.TypedText) != 0)
            {
                // A length above int.MaxValue comes out negative and passes the upper limit, but
                // the array allocation then throws OverflowException, which Read turns into its
                // own error.
                var n = (int)ReadUnsigned();
                if (n > MaxTextBytes) throw new InvalidDataException("a frame's typed text is too long");
                var bytes = new byte[n];
                from.ReadExactly(bytes);
                s.typed = Encoding.UTF8.GetString(bytes);
            }
            if ((extras & InputTapeWriter.WheelTurned) != 0) s.wheel = ReadSigned();
            if ((extras & InputTapeWriter.ScreenChanged) != 0)
            {
                // Compared while still unsigned, so a huge value can't pass as a negative one; the
                // tuple evaluates width before height, as written.
                var (w, h) = (ReadUnsigned(), ReadUnsigned());
                if (w == 0 || h == 0 || w > MaxScreenSide || h > MaxScreenSide) throw new InvalidDataException("a frame's screen size is out of range");
                (s.screenW, s.screenH) = ((int)w, (int)h);
            }
        }
        if ((mask & InputTapeWriter.Events) != 0)
        {
            var n = ReadUnsigned();
            if (n > MaxEvents) throw new InvalidDataException("a frame holds too many events");
            // Arguments are evaluated left to right, which matches the kind-then-value order on
            // the tape.
            for (var i = 0; i < n; i++) events.Add(new FrameEvent(Byte(), ReadSigned()));
        }
        first = false;
        return true;
    }

    byte Byte()
    {
        var b = from.ReadByte();
        return b < 0 ? throw new InvalidDataException("the tape ends inside a frame") : (byte)b;
    }

    void ReadBits(bool[] bits)
    {
        for (var i = 0; i < bits.Length; i += 8)
        {
            var b = Byte();
            for (var j = 0; j < 8 && i + j < bits.Length; j++) bits[i + j] = (b & (1 << j)) != 0;
        }
    }

    /// <summary>
    /// Undoes the sign folding: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
    /// </summary>
    int ReadSigned()
    {
        var u = ReadUnsigned();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    uint ReadUnsigned()
    {
        uint v = 0;
        // Shifts 0 to 28 allow five bytes, enough for 32 bits; if the fifth still announces
        // another, the number is rejected.
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new InvalidDataException("a number on the tape is too long");
    }
}
