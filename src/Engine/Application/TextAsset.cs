using System.Text;

namespace Tidrel.Engine;

/// <summary>A packaged text or binary resource.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;

    /// <summary>A text file of the name and bytes.</summary>
    public TextAsset(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
    }

    /// <summary>A copy of the file's bytes.</summary>
    public byte[] bytes => (byte[])data.Clone();

    /// <summary>The file as UTF-8 text, without a byte order mark.</summary>
    public string text => Encoding.UTF8.GetString(StripBom(data));

    private static ReadOnlySpan<byte> StripBom(byte[] d)
        => d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? d.AsSpan(3) : d;
}
