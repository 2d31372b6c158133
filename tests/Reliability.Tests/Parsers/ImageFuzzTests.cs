/*
 * Builds five small valid images, derives cut and damaged copies from them and loads each into a
 * fresh texture. Every load runs on a worker task with a time limit, and the texture is then
 * checked against the result that LoadImage returned. The fixed seed repeats the same damage on
 * every run, so a failure's name is enough to find its input again.
 */
using Tidrel.Engine;

namespace Tidrel.Reliability.Tests.Parsers;

/// <summary>
/// The image decoder under downloaded files gone wrong: every cut of small PNG and JPEG files and a few thousand
/// mutations of them either decode or are refused; none throws past the texture or keeps the decoder busy for good.
/// </summary>
public sealed class ImageFuzzTests
{
    private const int Seed = 18;

    private static IEnumerable<(string Name, byte[] Data)> Seeds()
    {
        // Since 53 is odd, the samples run through all 256 values before repeating: 0, 53, 106,
        // 159, 212, 9 and so on.
        int[] Samples(int count) => Enumerable.Range(0, count).Select(i => i * 53 % 256).ToArray();
        yield return ("rgba png, interlaced", PngWriter.Encode(7, 5, PngColorType.Rgba, 8, Samples(7 * 5 * 4), interlaced: true));
        // Multiplying by 257 stretches 8 bits over 16, so 255 becomes 65,535.
        yield return ("16-bit grey png", PngWriter.Encode(6, 4, PngColorType.Grey, 16, Samples(6 * 4).Select(v => v * 257).ToArray()));
        yield return ("palette png", PngWriter.Encode(9, 3, PngColorType.Palette, 2, Samples(9 * 3).Select(v => v % 4).ToArray(),
            palette: [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], transparency: [0, 128]));
        yield return ("baseline jpeg", ImageFixtures.BaselineJpeg(Samples(16 * 16 * 3).Select(v => (byte)v).ToArray(), 16, 16));
        yield return ("progressive jpeg", ImageFixtures.ProgressiveJpeg());
    }

    [Fact]
    public async Task Cut_and_damaged_images_are_decoded_or_refused_and_never_hang()
    {
        var random = new Random(Seed);
        var inputs = new List<(string What, byte[] Data)>();
        foreach (var (name, data) in Seeds())
        {
            for (int n = 0; n < data.Length; n++) inputs.Add(($"{name} cut to {n} bytes", data[..n]));
            for (int k = 0; k < 600; k++)
            {
                var damaged = (byte[])data.Clone();
                // Next excludes its upper bound, so one to three bytes are overwritten.
                for (int f = random.Next(1, 4); f > 0; f--) damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                inputs.Add(($"{name} damaged #{k}", damaged));
            }
        }

        var previous = Debug.logHandler;
        Debug.logHandler = new CapturingLogHandler { EchoToConsole = false }; // one warning a refused image
        try
        {
            int decoded = 0;
            foreach (var (what, data) in inputs)
            {
                var texture = new Texture2D(1, 1);
                bool loaded;
                try
                {
                    // WaitAsync gives up waiting but does not stop the decoder; it turns a hang
                    // into a named failure.
                    loaded = await Task.Run(() => texture.LoadImage(data)).WaitAsync(TimeSpan.FromSeconds(60));
                }
                catch (TimeoutException)
                {
                    throw new Xunit.Sdk.XunitException(what + ": the decoder did not come back");
                }
                if (loaded)
                {
                    decoded++;
                    Assert.Equal(texture.width * texture.height * 4, texture.RawData.Length);
                }
                else
                {
                    // A refused image must leave the texture at the size it was created with.
                    Assert.Equal((1, 1), (texture.width, texture.height));
                }
            }
            // At least one input must decode and one must be refused, or the test proved nothing
            // about that side.
            Assert.InRange(decoded, 1, inputs.Count - 1);
        }
        finally
        {
            Debug.logHandler = previous;
        }
    }
}
