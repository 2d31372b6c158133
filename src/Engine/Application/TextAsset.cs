using System.Text;

namespace Tidrel.Engine;

/// <summary>A packaged text or binary resource.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;

    public TextAsset(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
    }

    public byte[] bytes => (byte[])data.Clone();

    public string text => Encoding.UTF8.GetString(StripBom(data));

    private static ReadOnlySpan<byte> StripBom(byte[] d)
        => d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? d.AsSpan(3) : d;
}
