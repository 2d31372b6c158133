using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's textures (images, sprites, video frames), uploaded the first time they are drawn and
/// again when their version moves. Copies not drawn for a while are released, so textures the game dropped do not pile
/// up on the GPU. Engine pixels are stored bottom row first, so texture coordinate t = y / height.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private const int SweepEveryFrames = 300;
    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> stale = new();
    private int frame;

    /// <summary>Pixels sent to the GPU so far (new textures and updated ones), for the frame probes.</summary>
    internal long UploadedBytes { get; private set; }

    private struct Entry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public int LastUsed;
        public FilterMode Filter;
    }

    /// <summary>Call once per frame before drawing.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        stale.Clear();
        foreach (var (id, e) in entries)
            if (frame - e.LastUsed > ReleaseAfterFrames) stale.Add(id);
        foreach (var id in stale)
        {
            RL.UnloadTexture(entries[id].Gpu);
            entries.Remove(id);
        }
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, or false when it has no pixels to draw.</summary>
    public bool TryGet(Texture texture, out Raylib_cs.Texture2D gpu)
    {
        gpu = default;
        byte[]? pixels = texture switch
        {
            Tidrel.Engine.Texture2D t => t.RawData,
            RenderTexture r => r.RawData,
            _ => null,
        };
        int w = texture.width, h = texture.height;
        if (pixels is null || w <= 0 || h <= 0 || pixels.Length < w * h * 4) return false;

        if (entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version || e.Filter != texture.filterMode)
            {
                if (e.Gpu.Width == w && e.Gpu.Height == h)
                {
                    fixed (byte* p = pixels) RL.UpdateTexture(e.Gpu, p);
                    UploadedBytes += (long)w * h * 4;
                }
                else
                {
                    RL.UnloadTexture(e.Gpu);
                    e.Gpu = Upload(pixels, w, h);
                }
                if (e.Filter != texture.filterMode || e.Version != texture.Version)
                    RL.SetTextureFilter(e.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                e.Version = texture.Version;
                e.Filter = texture.filterMode;
            }
            e.LastUsed = frame;
            entries[texture.Id] = e;
            gpu = e.Gpu;
            return gpu.Id != 0;
        }

        var created = new Entry { Gpu = Upload(pixels, w, h), Version = texture.Version, LastUsed = frame, Filter = texture.filterMode };
        RL.SetTextureFilter(created.Gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(created.Gpu, TextureWrap.Clamp);
        entries[texture.Id] = created;
        gpu = created.Gpu;
        return gpu.Id != 0;
    }

    private Raylib_cs.Texture2D Upload(byte[] pixels, int w, int h)
    {
        UploadedBytes += (long)w * h * 4;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) RL.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
