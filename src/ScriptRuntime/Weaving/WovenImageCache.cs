using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Karst.Engine.Logging;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Keeps woven script images in a folder, so that a second start of the same script skips reading,
/// checking and weaving it. An entry is found by the script's input (its image and symbol bytes, the
/// builds of the assemblies it refers to, and this runtime's build) and used only when it was woven for
/// the same registrations; its bytes are verified against the hash stored with them before use. A
/// damaged or stale entry is replaced. One entry per input; storing one removes the others. Main thread.
/// </summary>
public sealed class WovenImageCache
{
    private const string Extension = ".woven";
    private const int Magic = 0x4B57_4931; // "KWI1"
    private const int HashSize = SHA256.HashSizeInBytes;
    private const int HeaderSize = 4 + HashSize + 4 + 4 + HashSize;

    /// <param name="folder">Where the entries live; made when the first one is stored.</param>
    public WovenImageCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>
    /// The key of a script's input, or null when its references cannot all be matched to loaded builds
    /// (then nothing is cached, and the ordinary load reports what is wrong).
    /// </summary>
    internal static byte[]? InputKey(ScriptBytes bytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        AppendModuleId(hash, typeof(WovenImageCache).Assembly);
        hash.AppendData(bytes.Image);
        AppendLength(hash, bytes.Symbols?.Count ?? -1);
        if (bytes.Symbols is { } symbols)
        {
            hash.AppendData(symbols);
        }
        try
        {
            using var reader = new PEReader(bytes.ImageStream());
            var metadata = reader.GetMetadataReader();
            foreach (var handle in metadata.AssemblyReferences)
            {
                var name = metadata.GetAssemblyReference(handle).GetAssemblyName();
                AppendModuleId(hash, AssemblyLoadContext.Default.LoadFromAssemblyName(name));
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or IOException)
        {
            return null;
        }
        return hash.GetHashAndReset();
    }

    /// <summary>True when a readable entry exists for this input (whatever it was woven with).</summary>
    internal bool Contains(byte[] inputKey) => File.Exists(PathOf(inputKey));

    /// <summary>The cached image and symbols for the input woven with these registrations, verified; none otherwise.</summary>
    internal (byte[] Image, byte[]? Symbols)? TryLoad(byte[] inputKey, byte[] registrationKey)
    {
        var path = PathOf(inputKey);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var span = file.AsSpan();
        if (file.Length < HeaderSize || BinaryPrimitives.ReadInt32LittleEndian(span) != Magic)
        {
            return Discard(path, "it is not a woven image");
        }
        if (!span.Slice(4, HashSize).SequenceEqual(registrationKey))
        {
            // Woven for other registrations (another shell build's glue): rebuilt, not damaged.
            return null;
        }
        var imageLength = BinaryPrimitives.ReadInt32LittleEndian(span[(4 + HashSize)..]);
        var symbolsLength = BinaryPrimitives.ReadInt32LittleEndian(span[(8 + HashSize)..]);
        var stored = span.Slice(12 + HashSize, HashSize);
        var payload = span[HeaderSize..];
        if (imageLength < 0 || symbolsLength < -1 || payload.Length != imageLength + Math.Max(0, symbolsLength)
            || !SHA256.HashData(payload).AsSpan().SequenceEqual(stored))
        {
            return Discard(path, "its bytes do not match their hash");
        }
        return (payload[..imageLength].ToArray(), symbolsLength < 0 ? null : payload[imageLength..].ToArray());
    }

    /// <summary>Stores a woven image (and symbols) for the input; replaces every other entry. Failures are logged, never thrown.</summary>
    internal void Store(byte[] inputKey, byte[] registrationKey, ArraySegment<byte> image, ArraySegment<byte>? symbols)
    {
        var path = PathOf(inputKey);
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                hash.AppendData(image);
                if (symbols is { } s)
                {
                    hash.AppendData(s);
                }
                Span<byte> header = stackalloc byte[HeaderSize];
                BinaryPrimitives.WriteInt32LittleEndian(header, Magic);
                registrationKey.CopyTo(header[4..]);
                BinaryPrimitives.WriteInt32LittleEndian(header[(4 + HashSize)..], image.Count);
                BinaryPrimitives.WriteInt32LittleEndian(header[(8 + HashSize)..], symbols?.Count ?? -1);
                hash.GetHashAndReset().CopyTo(header[(12 + HashSize)..]);
                output.Write(header);
                output.Write(image);
                if (symbols is { } written)
                {
                    output.Write(written);
                }
            }
            File.Move(temporary, path, overwrite: true);
            foreach (var other in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                if (!string.Equals(other, path, StringComparison.Ordinal))
                {
                    File.Delete(other);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The woven script image could not be cached in {Folder}: {e.Message}; the next start weaves it again.");
            TryDelete(temporary);
        }
    }

    /// <summary>The key of a set of registrations: what was redirected to what, and which delegate types convert.</summary>
    internal static byte[] RegistrationKey(IEnumerable<(MethodInfo Original, MethodInfo Replacement)> redirections, IEnumerable<Type> convertedTypes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (original, replacement) in redirections)
        {
            AppendMember(hash, original);
            AppendMember(hash, replacement);
        }
        AppendLength(hash, -1);
        foreach (var type in convertedTypes)
        {
            AppendType(hash, type);
        }
        return hash.GetHashAndReset();
    }

    private string PathOf(byte[] inputKey) => Path.Combine(Folder, Convert.ToHexStringLower(inputKey) + Extension);

    private static (byte[], byte[]?)? Discard(string path, string why)
    {
        EngineLog.Warning($"The cached woven script image {path} is not used ({why}); it is woven again.");
        TryDelete(path);
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next store replaces it.
        }
    }

    private static void AppendModuleId(IncrementalHash hash, Assembly assembly)
    {
        Span<byte> id = stackalloc byte[16];
        assembly.ManifestModule.ModuleVersionId.TryWriteBytes(id);
        hash.AppendData(id);
    }

    private static void AppendMember(IncrementalHash hash, MemberInfo member)
    {
        AppendModuleId(hash, member.Module.Assembly);
        AppendLength(hash, member.MetadataToken);
    }

    private static void AppendType(IncrementalHash hash, Type type)
    {
        if (type.IsArray)
        {
            AppendType(hash, type.GetElementType()!);
            AppendLength(hash, -3 - type.GetArrayRank());
            return;
        }
        AppendMember(hash, type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type);
        foreach (var argument in type.IsConstructedGenericType ? type.GetGenericArguments() : [])
        {
            AppendType(hash, argument);
        }
        AppendLength(hash, -2);
    }

    private static void AppendLength(IncrementalHash hash, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        hash.AppendData(bytes);
    }
}
