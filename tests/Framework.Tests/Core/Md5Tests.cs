/*
 * Checks the MD5 implementation against known digests and against the platform's own, for data
 * given whole, as a stream and in pieces. It also checks that a hash object can be finished only
 * once.
 */
using System.Text;
using Halvern.Utility;

namespace Halvern.Tests;

public sealed class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Known_digests(string text, string expected) => Assert.Equal(expected, CryptographyUtility.MD5(text));

    [Fact]
    public void Agrees_with_the_platform_library_across_block_boundaries_and_pieces()
    {
        // The fixed seed makes data and piece lengths repeat on each run.
        var random = new Random(7);
        // Padding takes at least 9 bytes of a 64-byte block: 55 bytes still fit in one block (55 +
        // 9 = 64), while 56 need a second. 119 and 120 are the same edge one block later.
        foreach (int size in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 70_001 })
        {
            var data = new byte[size];
            random.NextBytes(data);
            var expected = System.Security.Cryptography.MD5.HashData(data);
            Assert.Equal(expected, Md5.HashData(data));
            using (var stream = new MemoryStream(data)) Assert.Equal(expected, Md5.HashData(stream));
            var pieces = new Md5();
            for (int at = 0; at < size;)
            {
                // Pieces are 1 to 99 bytes long, as the upper bound is exclusive, and the last is
                // cut to what remains.
                int take = Math.Min(size - at, random.Next(1, 100));
                pieces.Append(data.AsSpan(at, take));
                at += take;
            }
            Assert.Equal(expected, pieces.Finish());
        }
    }

    [Fact]
    public void A_finished_hash_takes_nothing_more()
    {
        var md5 = new Md5();
        md5.Append(Encoding.UTF8.GetBytes("abc"));
        md5.Finish();
        Assert.Throws<InvalidOperationException>(() => md5.Append([1]));
        Assert.Throws<InvalidOperationException>(() => md5.Finish());
    }
}
