/*
 * Checks that EvdevRumble reports itself unavailable, rather than throwing, when its folder is
 * missing or holds just a plain file.
 */
using Nightreel.Desktop.Window;

namespace Nightreel.Desktop.Tests.Window;

public sealed class EvdevRumbleTests
{
    [Fact]
    public void Without_a_device_that_rumbles_there_is_nothing_to_shake_and_rumbling_does_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("rumble");
        try
        {
            // A plain file answers no device query; a missing folder has no devices at all.
            File.WriteAllBytes(Path.Combine(folder.FullName, "event0"), new byte[64]);
            using var plain = new EvdevRumble(folder.FullName);
            Assert.False(plain.Available);
            // Passes by not throwing, as there is no device whose state could be compared.
            plain.Rumble(1f, 0.5f);

            using var none = new EvdevRumble(Path.Combine(folder.FullName, "missing"));
            Assert.False(none.Available);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
