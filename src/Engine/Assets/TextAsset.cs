using System.Text;

namespace Karst.Engine.Assets;

/// <summary>A file's bytes as an asset, with its text (UTF-8, byte order mark skipped).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(byte[] bytes)
    {
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string text)
        : this(Encoding.UTF8.GetBytes(text))
    {
        this.text = text;
    }

    /// <summary>The file's bytes (the same array each time; copy before changing).</summary>
    public byte[] Bytes => bytes;

    public string Text => text ??= new UTF8Encoding(false).GetString(
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => Text;
}
