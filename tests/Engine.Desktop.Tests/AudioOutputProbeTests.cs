/*
 * Checks when the probe reports possible audio output, using a temporary folder in place of the
 * device folder, the runtime folder and the ALSA configuration. Each case creates at most one file
 * and sets at most one variable, then compares both the answer and the reason given.
 */
namespace Karst.Engine.Desktop.Tests;

public sealed class AudioOutputProbeTests
{
    /// <summary>
    /// The control device and the capture device, ending in "c", do not count; a playback device,
    /// ending in "p", does.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("snd/controlC0", "", false)]
    [InlineData("snd/pcmC0D0c", "", false)]
    [InlineData("snd/pcmC0D0p", "", true)]
    [InlineData("snd/pcmC1D3p", "", true)]
    [InlineData("run/pulse/native", "XDG_RUNTIME_DIR=run", true)]
    [InlineData("run/pipewire-0", "XDG_RUNTIME_DIR=run", true)]
    [InlineData("run/other", "XDG_RUNTIME_DIR=run", false)]
    [InlineData("", "PULSE_SERVER=tcp:localhost", true)]
    [InlineData("", "ALSA_CONFIG_PATH=null.conf", true)]
    [InlineData("asoundrc", "", true)]
    public void Output_is_tried_when_a_playback_device_a_sound_server_or_an_own_alsa_configuration_exists(string file, string variable, bool expected)
    {
        var root = Directory.CreateTempSubdirectory("karst-audio-probe").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "snd"));
            Directory.CreateDirectory(Path.Combine(root, "run"));
            if (file.Length > 0)
            {
                var path = Path.Combine(root, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, string.Empty);
            }
            var (name, value) = variable.Length > 0 ? (variable[..variable.IndexOf('=')], variable[(variable.IndexOf('=') + 1)..]) : ("", "");
            // Only the case's own variable is answered, so the machine's environment plays no
            // part. XDG_RUNTIME_DIR becomes a path under the root, "run" giving root/run; other
            // values pass unchanged.
            string? Environment(string asked) => asked != name ? null : name == "XDG_RUNTIME_DIR" ? Path.Combine(root, value) : value;

            var found = AudioOutputProbe.MayHaveOutput(Environment, Path.Combine(root, "snd"), [Path.Combine(root, "asoundrc")], out var reason);

            Assert.Equal(expected, found);
            // The reason is empty when output may exist.
            Assert.Equal(expected ? "" : $"no sound card ({Path.Combine(root, "snd")} has no playback device) and no sound server", reason);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
