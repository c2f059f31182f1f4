using System.Globalization;

namespace Karst.ContentBuilder;

/// <summary>
/// The options that a build and the publishing commands both take (the update server's address, the
/// release signing key, the development keys' folder, the manifest's days, the patch count), each
/// read and checked in this one place while the command line is walked.
/// </summary>
internal sealed class SharedOptions
{
    /// <summary>The address given with --server-url, or none.</summary>
    public string? ServerUrl { get; private set; }

    public string? SigningKey { get; private set; }

    /// <summary>The development keys' folder given with --keys, or none.</summary>
    public string? Keys { get; private set; }

    public int ManifestDays { get; private set; } = BuildOptions.DefaultManifestDays;

    public int Deltas { get; private set; } = Delivery.FormWriter.DefaultDeltas;

    /// <summary>Takes <paramref name="value"/> as the value of <paramref name="option"/> when it is one of these; false for any other option.</summary>
    /// <exception cref="BuildException">A value that does not fit the option.</exception>
    public bool Take(string option, string value)
    {
        switch (option)
        {
            case "--server-url":
                ServerUrl = Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0 && uri.Fragment.Length == 0
                    ? value.TrimEnd('/')
                    : throw new BuildException($"--server-url must be an http or https address such as {BuildOptions.DefaultServerUrl}, not '{value}'.");
                return true;
            case "--signing-key":
                SigningKey = value;
                return true;
            case "--keys":
                Keys = value;
                return true;
            case "--manifest-days":
                ManifestDays = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days is > 0 and <= 3650
                    ? days
                    : throw new BuildException($"--manifest-days must be a whole number of days from 1 to 3650, not '{value}'.");
                return true;
            case "--deltas":
                Deltas = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var deltas) && deltas <= 100
                    ? deltas
                    : throw new BuildException($"--deltas takes how many earlier versions to patch from, a whole number from 0 to 100, not '{value}'.");
                return true;
            default:
                return false;
        }
    }
}
