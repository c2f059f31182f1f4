namespace Karst.Engine.Desktop;

/// <summary>
/// Tells whether the machine has anywhere to play sound before the audio device is opened: on Linux
/// without a sound card or sound server, opening it fails anyway, after the sound library has printed
/// a screenful of errors. Conservative: any sign of an output (a playback device, a sound server's
/// socket, an ALSA configuration of one's own, which may define a device without hardware) lets the
/// device be tried. Other systems always try.
/// </summary>
internal static class AudioOutputProbe
{
    /// <summary>True when an audio output may exist; otherwise <paramref name="reason"/> says why there is none.</summary>
    public static bool MayHaveOutput(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = string.Empty;
            return true;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return MayHaveOutput(Environment.GetEnvironmentVariable, "/dev/snd", [Path.Combine(home, ".asoundrc"), "/etc/asound.conf"], out reason);
    }

    /// <summary>The check on a given environment, device folder and ALSA configuration files.</summary>
    internal static bool MayHaveOutput(Func<string, string?> environment, string soundDevices, IReadOnlyList<string> alsaConfigurations, out string reason)
    {
        reason = string.Empty;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER")) || !string.IsNullOrEmpty(environment("ALSA_CONFIG_PATH")))
        {
            return true;
        }
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        if (alsaConfigurations.Any(File.Exists))
        {
            return true;
        }
        // ALSA names playback devices pcmC<card>D<device>p.
        if (Directory.Exists(soundDevices) && Directory.EnumerateFileSystemEntries(soundDevices, "pcmC*D*p").Any())
        {
            return true;
        }
        reason = $"no sound card ({soundDevices} has no playback device) and no sound server";
        return false;
    }
}
