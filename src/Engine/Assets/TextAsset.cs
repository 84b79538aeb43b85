using System.Text;

namespace Engine.Assets;

/// <summary>A text or binary file from a bundle, kept as its bytes; <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public byte[] Bytes => _bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    public override string ToString() => Text;
}
