namespace Tessera.Platform.Content;

/// <summary>Bytes with a name: scripts ("name.lua.bytes"), configuration, data files.</summary>
public sealed class TextAsset : Asset
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text)
        : this(name, new System.Text.UTF8Encoding(false).GetBytes(text ?? ""))
    {
        _text = text;
    }

    /// <summary>The content; callers must not change the array.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The content decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new System.Text.UTF8Encoding(false).GetString(
        _bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);
}
