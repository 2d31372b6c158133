/*
 * Covers copying a game object with its components and children, loading materials by name, and
 * decoding small PNG images into textures. The constructor writes two material files into a fresh
 * folder and then starts the host on it, so the files exist before a test asks for them. The PNG
 * test builds its input with EncodePng, which frames its data through Chunk, and then feeds
 * damaged bytes to the same texture to see that the earlier image survives.
 */
using System.IO.Compression;
using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Tests.Rendering;

public sealed class CloneAndResourceTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs don't meet
    /// each other's files.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "tidrel-tests", Guid.NewGuid().ToString("N"), "Resources");
    private readonly HeadlessHost host;

    public CloneAndResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(resources, "Materials"));
        // The alpha 80 is hexadecimal: 128 / 255 is about 0.502, which the loading test accepts as
        // 0.5 to two decimals.
        File.WriteAllText(Path.Combine(resources, "Materials", "TidrelTransperent.json"), "{\"color\": \"#FF000080\", \"transparent\": true}");
        File.WriteAllText(Path.Combine(resources, "Materials", "Broken.json"), "{ not json");
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ResourcesPath = resources });
    }

    public void Dispose() => host.Dispose();

    public sealed class Handler : MonoBehaviour
    {
        /// <summary>
        /// Counted per component, which lets the test tell a click on the copy's handler from one
        /// on the template's.
        /// </summary>
        public int Clicks;

        public void OnClicked() => Clicks++;
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_colliders_renderers_materials_and_button_handlers()
    {
        var template = new GameObject("Template");
        template.transform.position = new Vector3(0, 0, 5);
        template.AddComponent<BoxCollider>();
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.material.color = Color.red;
        var canvasChild = GameObject.Create<RectTransform>("Button");
        canvasChild.transform.SetParent(template.transform, false);
        canvasChild.AddComponent<Image>();
        var handler = template.AddComponent<Handler>();
        var button = canvasChild.AddComponent<Button>();
        // The listener is stored as a target and a method name. The target sits on the root while
        // the button sits on the child, so a copy has to redirect the reference to the handler
        // inside its own hierarchy.
        button.onClick.AddPersistentListener(handler, nameof(Handler.OnClicked));

        var copy = EngineObject.Instantiate(template, new Vector3(10, 0, 5), Quaternion.Identity);
        // Deactivated after the copy is made, so the copy stays active. The template must now be
        // gone from ray casts and from the list of renderers.
        template.SetActive(false);

        // The copy's collider is registered and in its own place.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Same(copy, hit.gameObject);
        // This ray runs along z through (0, 0, 5), where the template stands, so it would hit if
        // the inactive collider were still registered.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));

        // Its material is its own copy.
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        copyRenderer.material.color = Color.blue;
        Assert.Equal(Color.red, renderer.sharedMaterial!.color);
        Assert.Contains(copyRenderer, RenderWorld.Current.MeshRenderers);
        Assert.DoesNotContain(renderer, RenderWorld.Current.MeshRenderers);

        // Its button calls the copy's handler, not the template's.
        copy.transform.GetChild(0).GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        // One click on the copy and none on the template: a listener copied without redirecting
        // its target would give the opposite counts.
        Assert.Equal(1, copy.GetComponent<Handler>()!.Clicks);
        Assert.Equal(0, handler.Clicks);
    }

    [Fact]
    public void Materials_load_by_name_from_the_built_in_resources_as_one_shared_material()
    {
        var m = Resources.Load<Material>("TidrelTransperent");
        Assert.NotNull(m);
        Assert.Same(m, Resources.Load<Material>("TidrelTransperent"));
        Assert.True(m!.isTransparent);
        Assert.Equal(0.5f, m.color.a, 2);
        // The constructor writes no file of this name, so the material has to come from elsewhere.
        // An unknown name and a file that doesn't parse both give null instead of an exception.
        Assert.NotNull(Resources.Load<Material>("Default"));
        Assert.Null(Resources.Load<Material>("NoSuchMaterial"));
        Assert.Null(Resources.Load<Material>("Broken"));
    }

    [Theory]
    [InlineData(6)] // RGBA
    [InlineData(2)] // RGB
    public void Png_bytes_decode_into_pixels_bottom_row_first_and_garbage_keeps_the_old_image(int colorType)
    {
        var png = EncodePng(2, 2, colorType, new byte[][]
        {
            // Top row: red, green. Bottom row: blue, white (with alpha 128 in RGBA).
            colorType == 6 ? new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 } : new byte[] { 255, 0, 0, 0, 255, 0 },
            colorType == 6 ? new byte[] { 0, 0, 255, 255, 255, 255, 255, 128 } : new byte[] { 0, 0, 255, 255, 255, 255 },
        });
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(png));
        Assert.Equal(2, tex.width);
        // The encoder takes the top row first, but GetPixel counts y from the bottom, so (0, 0) is
        // the blue pixel of the second row.
        Assert.Equal(Color.blue, tex.GetPixel(0, 0));
        Assert.Equal(Color.red, tex.GetPixel(0, 1));
        Assert.Equal(Color.green, tex.GetPixel(1, 1));
        Assert.Equal(colorType == 6 ? 128 / 255f : 1f, tex.GetPixel(1, 0).a, 3);

        // The closing IEND chunk takes 12 bytes (length, type and CRC around an empty body).
        // Cutting 20 therefore also removes the IDAT chunk's CRC and its last 4 data bytes, and
        // the chunk's stated length runs past the end.
        var truncated = png[..(png.Length - 20)];
        Assert.False(tex.LoadImage(truncated));
        Assert.False(tex.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Equal(2, tex.width);
    }

    /// <summary>
    /// Writes a PNG with 8 bits per channel: the rows are filtered, compressed as one zlib stream
    /// and wrapped in header, data and end chunks. The rows must come top first and hold w times 3
    /// or 4 bytes; the lengths are not checked.
    /// </summary>
    private static byte[] EncodePng(int w, int h, int colorType, byte[][] rows)
    {
        using var raw = new MemoryStream();
        foreach (var row in rows)
        {
            raw.WriteByte(1); // "sub" filter, to exercise unfiltering
            int bpp = colorType == 6 ? 4 : 3;
            // Each byte is stored as its difference from the same channel one pixel to the left,
            // wrapping at 256. The RGB row 255, 0, 0, 0, 255, 0 becomes 255, 0, 0, 1, 255, 0,
            // since 0 - 255 wraps to 1.
            for (int i = 0; i < row.Length; i++) raw.WriteByte((byte)(row[i] - (i >= bpp ? row[i - bpp] : 0)));
        }
        using var z = new MemoryStream();
        // The compressor has to be disposed before z is read, because that writes the last block
        // and the checksum. It leaves z open for the ToArray below.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth. The last three header bytes stay zero: standard compression, standard
        // filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body alone, without the type or the CRC, and PNG wants it
        // big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }
}
