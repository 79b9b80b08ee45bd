/*
 * Checks that input recorded frame by frame with InputTapeWriter comes back unchanged through
 * InputTapeReader, that unchanged frames stay cheap, and that malformed bytes are refused. The
 * round trip drives a ScriptedInput through Script, captures a snapshot per frame, writes it with
 * its duration and events, and then reads the tape in the same order against the snapshots it
 * kept.
 */
using System.Numerics;
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class InputTapeTests
{
    /// <summary>Frames with every kind of device change, including a click begun and ended in one frame.</summary>
    static IEnumerable<(Action<ScriptedInput> change, int micros, FrameEvent[] events)> Script()
    {
        // 10.3 and 20.6 lie off the quarter steps that positions are rounded to; the test expects
        // 10.25 and 20.5.
        yield return (i => { i.ScreenSize = new Vector2(1280, 720); i.PointerMove(new Vector2(10.3f, 20.6f)); }, 16667, []);
        yield return (i => i.Press(Key.W), 16667, []);
        yield return (i => { i.PointerPress(new Vector2(600, 300)); i.PointerLift(); }, 16001, [new FrameEvent(2, 1)]);
        yield return (i => { i.SetAxis(PadAxis.LeftX, -0.5f); i.PadPress(PadButton.South); }, 17200, []);
        yield return (i => { i.Type("Zoë"); i.Wheel = -1.5f; i.MiddleDown = true; }, 0, [new FrameEvent(1, 0), new FrameEvent(3, 9)]);
        yield return (i => { i.MiddleDown = false; i.SecondaryDown = true; }, 16667, []);
        yield return (i => { i.Release(Key.W); i.PadRelease(PadButton.South); i.ScreenSize = new Vector2(1920, 1080); }, 16667, []);
        yield return (_ => { }, 16667, []);
    }

    [Fact]
    public void Frames_read_back_exactly_as_the_runtime_saw_them()
    {
        var input = new ScriptedInput();
        var seen = new List<(InputSnapshot, int, FrameEvent[])>();
        var bytes = new MemoryStream();
        var writer = new InputTapeWriter(bytes);
        foreach (var (change, micros, events) in Script())
        {
            change(input);
            // A fresh snapshot per frame, because the list keeps them for comparison; a shared one
            // would make all entries show the last frame.
            var s = new InputSnapshot();
            s.CaptureFrom(input);
            writer.Write(s, micros, events);
            seen.Add((s, micros, events));
            input.EndFrame();
        }

        var reader = new InputTapeReader(new MemoryStream(bytes.ToArray()));
        var back = new InputSnapshot();
        var got = new List<FrameEvent>();
        foreach (var (s, micros, events) in seen)
        {
            // The same snapshot and list are reused for each read, so Read has to replace what the
            // frame before left: the third frame's event must be gone by the fourth.
            Assert.True(reader.Read(back, out var m, got));
            Assert.True(s.SameAs(back));
            Assert.Equal(micros, m);
            Assert.Equal(events, got);
        }
        Assert.False(reader.Read(back, out _, got));
        // What the runtime reads is the rounded value, so a live run and its replay agree.
        Assert.Equal(new Vector2(10.25f, 20.5f), seen[0].Item1.PointerPosition);
        // A click inside one frame leaves the button up at its end, so only the press and release
        // marks show that it happened.
        Assert.True(seen[2].Item1.PointerPressed && seen[2].Item1.PointerReleased && !seen[2].Item1.PointerDown);
        Assert.Equal("Zoë", seen[4].Item1.TypedText.ToString());
        Assert.True(seen[4].Item1.MiddleDown && !seen[5].Item1.MiddleDown && seen[5].Item1.SecondaryDown);
        Assert.False(back.WasPressed(Key.W));
    }

    [Fact]
    public void A_still_frame_costs_one_byte()
    {
        var bytes = new MemoryStream();
        var writer = new InputTapeWriter(bytes);
        var s = new InputSnapshot();
        writer.Write(s, 16667, []);
        var first = bytes.Length;
        writer.Write(s, 16667, []);
        // The second write repeats the snapshot, the duration and the empty events, so a single
        // byte has to be enough.
        Assert.Equal(first + 1, bytes.Length);
    }

    [Theory]
    [InlineData(new byte[] { 0x01, 0x02 })]                       // a first frame without the devices
    [InlineData(new byte[] { 0x03, 0x80 })]                       // cut inside a number
    [InlineData(new byte[] { 0x9F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // cut inside the keys
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })] // a number too long
    public void A_damaged_tape_is_refused_not_misread(byte[] damaged)
    {
        var reader = new InputTapeReader(new MemoryStream(damaged));
        Assert.Throws<InvalidDataException>(() => reader.Read(new InputSnapshot(), out _, new List<FrameEvent>()));
    }
}
