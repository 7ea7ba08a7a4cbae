/*
 * Tests the reading of Linux joystick devices without hardware. Event builds the kernel's records
 * byte by byte; they are fed to one LinuxJoystick directly, or written to files that
 * LinuxJoysticks finds in a temporary folder and reads on Poll. Sample then passes the pad through
 * GamepadInput, so the assertions are about the keys and stick the game would see, not about raw
 * records. A log sink is attached for the length of a test to check the connection messages and
 * warnings.
 */
using System.Numerics;
using Nightreel.Desktop.Tests.Storage;
using Nightreel.Desktop.Window;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Tests.Window;

[Collection(LogCollection.Name)]
public sealed class LinuxJoystickTests : IDisposable
{
    private const byte Button = 1;
    private const byte Axis = 2;
    /// <summary>
    /// A flag added to the record type when a device reports its present state on opening, as
    /// opposed to a change.
    /// </summary>
    private const byte Init = 0x80;

    private readonly MemoryLogSink log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so the sink starts empty and Dispose detaches it
    /// afterwards.
    /// </summary>
    public LinuxJoystickTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>One js_event record as the kernel writes it (little-endian).</summary>
    private static byte[] Event(byte type, byte number, short value, uint timeMs = 1234)
    {
        var bytes = new byte[LinuxJoystick.EventSize];
        // The record is four bytes of time, two of value, then type and number. BitConverter uses
        // the byte order of the machine, so this matches the kernel's layout on little-endian
        // ones.
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), timeMs);
        BitConverter.TryWriteBytes(bytes.AsSpan(4, 2), value);
        bytes[6] = type;
        bytes[7] = number;
        return bytes;
    }

    private static (HashSet<KeyCode> Keys, Vector2 Stick) Sample(IGamepadState pad)
    {
        // Key codes serve as indexes, so the array must reach the highest one.
        var held = new bool[(int)Enum.GetValues<KeyCode>().Max() + 1];
        var stick = GamepadInput.Read(pad, held);
        return (Enumerable.Range(0, held.Length).Where(i => held[i]).Select(i => (KeyCode)i).ToHashSet(), stick);
    }

    /// <summary>
    /// Record type, number, value and the key expected. Buttons 7 and 9 share Escape, and on the
    /// hat axes a negative value means left or up.
    /// </summary>
    public static TheoryData<byte, byte, short, KeyCode> Keys => new()
    {
        { Button, 0, 1, KeyCode.JoystickButton0 },
        { Button, 1, 1, KeyCode.JoystickButton1 },
        { Button, 2, 1, KeyCode.JoystickButton2 },
        { Button, 7, 1, KeyCode.Escape },
        { Button, 9, 1, KeyCode.Escape },
        { Button | Init, 0, 1, KeyCode.JoystickButton0 },
        { Axis, 6, -32767, KeyCode.JoystickDpadLeft },
        { Axis, 6, 32767, KeyCode.JoystickDpadRight },
        { Axis, 7, -32767, KeyCode.JoystickDpadUp },
        { Axis, 7, 32767, KeyCode.JoystickDpadDown },
        { Axis | Init, 7, 32767, KeyCode.JoystickDpadDown },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Buttons_and_hat_of_an_unknown_pad_become_the_mapped_pads_keys(byte type, byte number, short value, KeyCode expected)
    {
        var pad = new LinuxJoystick("pad");
        pad.Feed(Event(type, number, value));
        Assert.Equal([expected], Sample(pad).Keys);

        // Releases without the flag (0x81 becomes 0x01), which shows that an ordinary change
        // clears what an initial record set.
        pad.Feed(Event((byte)(type & ~Init), number, 0));
        Assert.Empty(Sample(pad).Keys);
    }

    [Theory]
    [InlineData(16384, 0, 0.5f, 0f)]
    [InlineData(0, -32768, 0f, 1f)] // y up, and the axis's extra negative step stays within -1..1
    [InlineData(32767, 32767, 1f, -1f)]
    [InlineData(4000, -4000, 0f, 0f)] // inside the dead zone
    public void The_first_two_axes_are_the_left_stick_with_the_mapped_pads_dead_zone(short x, short y, float h, float v)
    {
        var pad = new LinuxJoystick("pad");
        // Axis 3 is pushed fully over as well, to show that it does not leak into the left stick.
        pad.Feed([.. Event(Axis, 0, x), .. Event(Axis, 1, y), .. Event(Axis, 3, 32767)]);
        var stick = Sample(pad).Stick;
        // Three decimals leave room for scaling: 16384 / 32767 is 0.50002, not exactly 0.5.
        Assert.Equal(h, stick.X, 3);
        Assert.Equal(v, stick.Y, 3);
    }

    [Fact]
    public void Records_split_across_reads_are_joined_and_unknown_numbers_do_nothing()
    {
        var pad = new LinuxJoystick("pad");
        // Between two real records lie a button and an axis with numbers out of use and a record
        // of unknown type; none of them may change the result or upset the ones after.
        byte[] bytes = [.. Event(Button, 2, 1), .. Event(Button, 200, 1), .. Event(Axis, 255, -32767), .. Event(5, 1, 1), .. Event(Axis, 0, 32767)];
        foreach (var b in bytes)
        {
            // One byte per call is the hardest split: a record takes effect once its last byte
            // arrives.
            pad.Feed([b]);
        }

        var (keys, stick) = Sample(pad);
        Assert.Equal([KeyCode.JoystickButton2], keys);
        Assert.Equal(1f, stick.X);

        // Half a record waits for its rest.
        pad.Feed(Event(Button, 2, 0).AsSpan(0, 5));
        // Five bytes hold the time and half of the value, so the release is not complete and the
        // button stays down.
        Assert.Contains(KeyCode.JoystickButton2, Sample(pad).Keys);
        pad.Feed(Event(Button, 2, 0).AsSpan(5));
        Assert.Empty(Sample(pad).Keys);
    }

    [Fact]
    public void A_hat_the_device_places_elsewhere_is_the_d_pad_and_axes_6_and_7_are_then_nothing()
    {
        // Given hat axes replace the usual 6 and 7 rather than adding to them.
        var pad = new LinuxJoystick("pad", hatX: 4, hatY: 5);
        pad.Feed([.. Event(Axis, 6, 32767), .. Event(Axis, 7, 32767)]);
        Assert.Empty(Sample(pad).Keys);
        pad.Feed([.. Event(Axis, 4, -32767), .. Event(Axis, 5, -32767)]);
        Assert.Equal([KeyCode.JoystickDpadLeft, KeyCode.JoystickDpadUp], Sample(pad).Keys);
    }

    [Fact]
    public void Devices_that_appear_are_read_and_a_device_that_vanishes_lets_go_of_its_buttons()
    {
        using var folder = new TempFolder();
        // With an interval of zero each Poll looks through the folder again, so the test need not
        // wait.
        using var pads = new LinuxJoysticks(folder.Path, TimeSpan.Zero);
        File.WriteAllBytes(folder.File("event0"), Event(Button, 0, 1));
        File.WriteAllBytes(folder.File("jsx"), Event(Button, 0, 1));
        pads.Poll();
        // Neither name is js followed by a number, so the files are ignored although they hold
        // valid records.
        Assert.Equal(0, pads.Count);

        // A new device reports its state first (init records), then changes.
        File.WriteAllBytes(folder.File("js0"), [.. Event(Button | Init, 0, 0), .. Event(Axis | Init, 0, 0), .. Event(Button, 0, 1)]);
        pads.Poll();
        Assert.Equal(1, pads.Count);
        Assert.Equal([KeyCode.JoystickButton0], Sample(pads).Keys);
        Assert.Contains(log.Lines, l => l.Text == "Joystick connected: js0 (js0), default mapping while no mapped gamepad is connected");

        // Records written later are read on the next poll; two devices add up.
        using (var s = new FileStream(folder.File("js0"), FileMode.Append))
        {
            // Appending leaves the earlier records in place, so the result also shows that reading
            // goes on from where the last poll stopped.
            s.Write([.. Event(Button, 0, 0), .. Event(Button, 1, 1), .. Event(Axis, 0, -32767)]);
        }

        File.WriteAllBytes(folder.File("js1"), Event(Button, 9, 1));
        pads.Poll();
        Assert.Equal(2, pads.Count);
        var (keys, stick) = Sample(pads);
        Assert.Equal([KeyCode.JoystickButton1, KeyCode.Escape], keys);
        Assert.Equal(-1f, stick.X);

        File.Delete(folder.File("js0"));
        pads.Poll();
        Assert.Equal(1, pads.Count);
        (keys, stick) = Sample(pads);
        // Button 1 and the stick were held by js0 and go with it, while Escape from js1 stays.
        Assert.Equal([KeyCode.Escape], keys);
        Assert.Equal(Vector2.Zero, stick);
        Assert.Contains(log.Lines, l => l.Text == "Joystick disconnected: js0 (js0)");

        // With the folder itself gone, Poll must drop the last device instead of throwing.
        Directory.Delete(folder.Path, recursive: true);
        pads.Poll();
        Assert.Equal(0, pads.Count);
        Assert.Empty(Sample(pads).Keys);
        // Put back before TempFolder is disposed at the end of the test.
        Directory.CreateDirectory(folder.Path);
    }

    [Fact]
    public void A_device_that_cannot_be_opened_is_tried_again_and_warned_about_once()
    {
        using var folder = new TempFolder();
        using var pads = new LinuxJoysticks(folder.Path, TimeSpan.Zero);
        // A link to a missing target is listed in the folder but fails to open, much like a device
        // that is not accessible yet.
        File.CreateSymbolicLink(folder.File("js0"), folder.File("not-there"));
        pads.Poll();
        pads.Poll();
        Assert.Equal(0, pads.Count);
        // Two polls failed, yet one warning is expected, so a retry on each rescan does not flood
        // the log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Joystick js0 cannot be read", StringComparison.Ordinal));

        // Once it can be read (as when the device's rights arrive a moment late), it is picked up.
        File.WriteAllBytes(folder.File("not-there"), Event(Button, 1, 1));
        pads.Poll();
        Assert.Equal([KeyCode.JoystickButton1], Sample(pads).Keys);
    }

    [Fact]
    public async Task An_open_device_with_nothing_queued_does_not_hold_up_the_frame()
    {
        // A pipe with a writer attached behaves like a quiet device: a blocking read would wait forever.
        using var folder = new TempFolder();
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", folder.File("js0")))
        {
            mkfifo.WaitForExit();
        }

        using var pads = new LinuxJoysticks(folder.Path, TimeSpan.Zero);
        // Opening a pipe can block until its other end is opened too, so the first poll runs on
        // another thread while this one opens the writer.
        var open = Task.Run(pads.Poll);
        using var writer = new FileStream(folder.File("js0"), FileMode.Open, FileAccess.Write);
        await open.WaitAsync(TimeSpan.FromSeconds(10));
        var quiet = Task.Run(pads.Poll);
        // WhenAny returns whichever task ends first; a poll stuck in a read would lose to the
        // five-second delay and fail here instead of hanging the run.
        Assert.Same(quiet, await Task.WhenAny(quiet, Task.Delay(TimeSpan.FromSeconds(5))));

        writer.Write(Event(Button, 0, 1));
        writer.Flush();
        pads.Poll();
        Assert.Equal([KeyCode.JoystickButton0], Sample(pads).Keys);
    }

    [Fact]
    public void The_rescan_waits_its_interval()
    {
        using var folder = new TempFolder();
        using var pads = new LinuxJoysticks(folder.Path, TimeSpan.FromHours(1));
        // The first poll scans the still empty folder and starts the one-hour interval, so the
        // file added next is not noticed by the second.
        pads.Poll();
        File.WriteAllBytes(folder.File("js0"), Event(Button, 0, 1));
        pads.Poll();
        Assert.Equal(0, pads.Count);
    }
}
