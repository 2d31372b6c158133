/*
 * Checks the file cache for downloaded assets: how names and hashes are formed, how a content file
 * and its JSON record belong together, and which paths are refused. The tests write files straight
 * into the fixture's persistent folder, call the static cache methods, and then look at the
 * returned values, the log and the files left on disk. A record sits at the base name plus ".meta"
 * and may name an extension, under which the content is then stored. A lookup therefore reads the
 * record first and finds the content through it. Each test gets its own fixture, disposed
 * afterwards.
 */
using System.Text;
using Halvern.Assets;
using Halvern.Tests.Assets.Support;

namespace Halvern.Tests.Assets;

public sealed class AssetCacheTests : IDisposable
{
    private readonly AssetsFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    public void The_string_hash_matches_the_reference_values(string text, int expected)
        => Assert.Equal(expected, AssetsUtility.GetStringHash(text));

    [Fact]
    public void The_string_hash_stops_at_a_code_unit_zero()
    {
        // The hash treats a zero character as the end of the text, so "ab\0cd" hashes like "ab".
        // The expected numbers must stay stable, because hashes become part of file names on disk.
        Assert.Equal(AssetsUtility.GetStringHash("ab"), AssetsUtility.GetStringHash("ab\0cd"));
        Assert.Equal(AssetsUtility.GetStringHash("abc"), AssetsUtility.GetStringHash("abc\0d"));
    }

    /// <summary>
    /// The name is what follows the last slash, minus its last extension: "a.b.c" keeps "a.b", and
    /// a url ending in a slash gives an empty name, leaving just the underscore and the hash.
    /// </summary>
    [Theory]
    [InlineData("http://cdn/media/promo.mp4", "Temp/promo_")]
    [InlineData("http://cdn/media/", "Temp/_")]
    [InlineData("http://cdn/media/a.b.c", "Temp/a.b_")]
    [InlineData("promo", "Temp/promo_")]
    public void Temporary_base_names_are_the_file_name_without_extension_and_the_absolute_hash(string url, string prefix)
    {
        var hash = AssetsUtility.GetStringHash(url);
        // Math.Abs throws on int.MinValue, which has no positive counterpart in 32 bits, so that
        // one hash is expected with its minus sign.
        var expected = prefix + (hash == int.MinValue ? "-2147483648" : Math.Abs(hash).ToString());
        Assert.Equal(expected, AssetsUtility.GetTemporaryBaseName(url));
    }

    [Fact]
    public void Same_file_names_at_different_addresses_differ_by_hash()
        => Assert.NotEqual(AssetsUtility.GetTemporaryBaseName("http://a/x/promo.mp4"), AssetsUtility.GetTemporaryBaseName("http://b/x/promo.mp4"));

    /// <summary>
    /// A slash and a letter such as é are written as they are, while quotes, backslashes, control
    /// characters and invisible format characters are escaped. A null mime type becomes a JSON
    /// null, not an empty string, and the version covers the full unsigned range.
    /// </summary>
    [Theory]
    [InlineData(1u, null, "", "{\"fileVersion\":1,\"mimeType\":null,\"fileExtension\":\"\"}")]
    [InlineData(4294967295u, "video/mp4", ".mp4", "{\"fileVersion\":4294967295,\"mimeType\":\"video/mp4\",\"fileExtension\":\".mp4\"}")]
    [InlineData(2u, "a\"b\\c/d\b\t\n\f\r\u0001", "", "{\"fileVersion\":2,\"mimeType\":\"a\\\"b\\\\c/d\\b\\t\\n\\f\\r\\u0001\",\"fileExtension\":\"\"}")]
    [InlineData(3u, "\u007f\u00ad\u0600\u070f\u17b5\u200c\u2028\u2060\ufeff\ufff0é", "", "{\"fileVersion\":3,\"mimeType\":\"\\u007f\\u00ad\\u0600\\u070f\\u17b5\\u200c\\u2028\\u2060\\ufeff\\ufff0é\",\"fileExtension\":\"\"}")]
    public void Metadata_files_are_one_line_of_json_in_utf8_without_bom(uint version, string? mime, string extension, string expected)
    {
        // The content file has to exist first, since creating a record for a missing file throws.
        fixture.WritePersistent("AssetBundles/item", [1]);
        Cache.CreateFileMeta("AssetBundles/item", version, mime, extension);

        var bytes = File.ReadAllBytes(fixture.Persistent("AssetBundles/item.meta"));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), bytes);
        var read = Cache.LoadFileMeta("AssetBundles/item.meta");
        Assert.Equal((version, mime, extension), (read.fileVersion, read.mimeType, read.fileExtension));
    }

    /// <summary>
    /// The lookup compares the whole string with its case, so "Video/MP4" or a type followed by a
    /// charset gives no extension. Both jpg spellings lead to ".jpg".
    /// </summary>
    [Theory]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("text/html", ".html")]
    [InlineData("image/png", ".png")]
    [InlineData("image/gif", ".gif")]
    [InlineData("image/jpg", ".jpg")]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("Video/MP4", "")]
    [InlineData("text/html; charset=utf-8", "")]
    [InlineData("application/octet-stream", "")]
    [InlineData(null, "")]
    public void Only_exact_content_types_of_the_table_give_an_extension(string? contentType, string extension)
        => Assert.Equal(extension, AssetsUtility.GetExtensionForContentType(contentType));

    [Fact]
    public void A_file_with_an_extension_is_found_through_its_metadata_and_deleted_with_it()
    {
        const string url = "http://cdn/media/promo.mp4";
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        fixture.WritePersistent(baseName + ".mp4", [1, 2, 3]);
        fixture.WritePersistent(baseName + ".meta", Encoding.UTF8.GetBytes(new AssetMetadata(2, "video/mp4", ".mp4").ToJson()));

        // Nothing is stored at the bare base name. The lookup below succeeds because the record
        // names ".mp4".
        Assert.False(Cache.ContainsFile(baseName));
        Assert.Equal(baseName + ".mp4", Cache.GetCachedFilePathForUrl(url, 2, out var upToDate));
        Assert.True(upToDate);
        // An outdated copy still yields its path. Callers have to look at the flag, not at whether
        // a path came back: version 2 on disk does not satisfy a required 3.
        Assert.Equal(baseName + ".mp4", Cache.GetCachedFilePathForUrl(url, 3, out upToDate));
        Assert.False(upToDate);
        Assert.Equal([baseName + ".mp4"], Cache.GetFilesInDirectory("Temp"));

        // Deleting by the content path also removes the record, although its name lacks ".mp4".
        // That leaves Temp empty, so the folder goes too.
        Cache.DeleteFile(baseName + ".mp4", deleteEmptyParentDirectories: true);
        Assert.Empty(fixture.PersistentFiles());
        Assert.False(Directory.Exists(fixture.Persistent("Temp")));
    }

    [Fact]
    public void Listing_skips_empty_metadata_and_lists_files_at_every_depth()
    {
        fixture.WritePersistent("AssetBundles/a", [1]);
        Cache.CreateFileMeta("AssetBundles/a", 1, null, "");
        fixture.WritePersistent("AssetBundles/b/c/d", [1]);
        Cache.CreateFileMeta("AssetBundles/b/c/d", 1, null, "");
        fixture.WritePersistent("AssetBundles/empty", [1]);
        // A record of zero bytes does not describe a file, so "empty" is left out of the listing
        // although its content exists.
        fixture.WritePersistent("AssetBundles/empty.meta", []);

        Assert.Equal(["AssetBundles/a", "AssetBundles/b/c/d"], Cache.GetFilesInDirectory("AssetBundles").Order(StringComparer.Ordinal));
        Assert.Empty(Cache.GetFilesInDirectory("Nothing"));
    }

    /// <summary>
    /// The target counts as occupied when either its content or its record exists. Overwriting just
    /// one of the two would pair a file with a record that describes another.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/new")]
    [InlineData("AssetBundles/new.meta")]
    public void Moving_onto_an_occupied_path_logs_and_leaves_both_files_with_their_records(string occupied)
    {
        fixture.WritePersistent("AssetBundles/old", [1]);
        Cache.CreateFileMeta("AssetBundles/old", 1, null, "");
        var record = File.ReadAllBytes(fixture.Persistent("AssetBundles/old.meta"));
        fixture.WritePersistent(occupied, [2]);

        Assert.False(Cache.MoveFile("AssetBundles/old", "AssetBundles/new"));

        Assert.Contains("Cannot move file to the occupied path.", fixture.Log.Errors);
        Assert.Equal([1], File.ReadAllBytes(fixture.Persistent("AssetBundles/old")));
        Assert.Equal(record, File.ReadAllBytes(fixture.Persistent("AssetBundles/old.meta")));
        Assert.Equal([2], File.ReadAllBytes(fixture.Persistent(occupied)));
        Assert.Equal(new[] { "AssetBundles/old", "AssetBundles/old.meta", occupied }.Order(StringComparer.Ordinal), fixture.PersistentFiles());
    }

    [Fact]
    public void Version_checks_need_both_files_and_warn_about_newer_content()
    {
        // These checks run before anything is written: an up-to-date question answers false for a
        // missing file, while asking for its version or creating its record throws.
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/x", 1));
        var missing = Assert.Throws<FileNotFoundException>(() => Cache.GetFileVersion("AssetBundles/x"));
        Assert.Equal("File \"AssetBundles/x\" could not be found in cache.", missing.Message);
        var noFile = Assert.Throws<InvalidOperationException>(() => Cache.CreateFileMeta("AssetBundles/x", 1, null, ""));
        Assert.Equal("Meta file cannot be created for non existing file: \"AssetBundles/x\".", noFile.Message);

        fixture.WritePersistent("AssetBundles/x", [1]);
        Cache.CreateFileMeta("AssetBundles/x", 5, null, "");
        Assert.True(Cache.IsCachedVersionUpToDate("AssetBundles/x", 5));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/x", 6));
        // Has to come before the check for version 4, which logs the warning. A cached 5 satisfies
        // a required 4 but is reported.
        Assert.Empty(fixture.Log.Warnings);
        Assert.True(Cache.IsCachedVersionUpToDate("AssetBundles/x", 4));
        Assert.Contains("Cached resource 'AssetBundles/x' version is higher than required. It can cause unexpected error in future updates.", fixture.Log.Warnings);
    }

    [Fact]
    public void Corrupt_metadata_counts_as_not_cached()
    {
        fixture.WritePersistent("AssetBundles/x", [1]);
        // The JSON breaks off after the colon. The parse error is logged and the answer is false,
        // so the caller does not see an exception.
        fixture.WritePersistent("AssetBundles/x.meta", Encoding.UTF8.GetBytes("{\"fileVersion\":"));
        Assert.False(Cache.IsCachedVersionUpToDate("AssetBundles/x", 1));
        Assert.NotEmpty(fixture.Log.Errors);
    }

    /// <summary>
    /// In "level/../../outside" the first ".." cancels "level" and the second climbs out.
    /// Backslashes and drive letters are refused as well, even where the platform would accept them
    /// as plain file name characters.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("level/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("C:\\Windows\\x")]
    public void Cache_paths_that_would_leave_the_cache_are_refused(string relativePath)
    {
        var error = Assert.Throws<ArgumentException>(() => AssetsUtility.GetFilePathInCache(relativePath));
        Assert.Contains(relativePath, error.Message);
    }

    [Fact]
    public void Leading_separators_are_removed_from_cache_paths()
        => Assert.Equal("AssetBundles/dir/file", AssetsUtility.GetFilePathInCache("//dir/file"));

    public static TheoryData<string, bool> RecordedFiles => new()
    {
        // what is on the disk beside a record of the three bytes 1, 2, 3, and whether the cache takes it as they are
        { "as recorded", true },
        { "cut short", false },
        { "same size, other bytes", false },
        { "grown", false },
    };

    [Theory]
    [MemberData(nameof(RecordedFiles))]
    public void A_cached_file_is_taken_only_with_the_size_and_content_its_record_names(string onDisk, bool upToDate)
    {
        const string url = "http://cdn/media/promo.png";
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        const string named = "AssetBundles/rooms";
        byte[] recorded = [1, 2, 3];
        // "same size, other bytes" keeps the length at 3 and so can be told apart by the hash
        // alone; the cut and grown cases already differ in size. "as recorded" takes the default
        // arm.
        byte[] bytes = onDisk switch
        {
            "cut short" => [1, 2],
            "same size, other bytes" => [1, 2, 4],
            "grown" => [1, 2, 3, 4],
            _ => recorded,
        };
        var record = new AssetMetadata(2, "image/png", ".png")
        {
            fileSize = recorded.Length,
            fileHash = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(recorded)),
        };
        // A promo file found through its address, and a named resource at its exact path.
        fixture.WritePersistent(baseName + ".png", bytes);
        fixture.WritePersistent(baseName + ".meta", Encoding.UTF8.GetBytes(record.ToJson()));
        fixture.WritePersistent(named + ".png", bytes);
        fixture.WritePersistent(named + ".meta", Encoding.UTF8.GetBytes(record.ToJson()));

        // The path comes back even when the bytes do not match the record; just the flag turns
        // false.
        Assert.Equal(baseName + ".png", Cache.GetCachedFilePathForUrl(url, 2, out var isUpToDate));
        Assert.Equal(upToDate, isUpToDate);
        Assert.Equal(upToDate, Cache.IsCachedVersionUpToDate(named, 2));
    }

    [Fact]
    public void A_record_of_an_earlier_build_without_size_is_still_trusted()
    {
        const string url = "http://cdn/media/promo.png";
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        fixture.WritePersistent(baseName + ".png", [9, 9]);
        // This record has neither size nor hash, so the version alone decides and the bytes 9, 9
        // are accepted.
        fixture.WritePersistent(baseName + ".meta", Encoding.UTF8.GetBytes("""{"fileVersion":2,"mimeType":"image/png","fileExtension":".png"}"""));
        Cache.GetCachedFilePathForUrl(url, 2, out var upToDate);
        Assert.True(upToDate);
    }

    [Theory]
    [InlineData(".meta")]
    [InlineData(".mp4")]
    public void A_folder_in_place_of_a_cache_file_or_its_record_leaves_the_other_of_the_pair(string replaced)
    {
        const string url = "http://cdn/media/promo.mp4";
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        fixture.WritePersistent(baseName + ".mp4", [1, 2, 3]);
        fixture.WritePersistent(baseName + ".meta", Encoding.UTF8.GetBytes(new AssetMetadata(2, "video/mp4", ".mp4").ToJson()));
        var other = replaced == ".meta" ? baseName + ".mp4" : baseName + ".meta";
        File.Delete(fixture.Persistent(baseName + replaced));
        Directory.CreateDirectory(fixture.Persistent(baseName + replaced));

        // Deletes through both the content path and the bare base name, since either could lead to
        // the remaining half of the pair. A folder at one of the two places must stop the
        // deletion, leaving the other file and the folder itself untouched.
        Cache.DeleteFile(baseName + ".mp4", deleteEmptyParentDirectories: true);
        Cache.DeleteFile(baseName, deleteEmptyParentDirectories: true);

        Assert.True(File.Exists(fixture.Persistent(other)));
        Assert.True(Directory.Exists(fixture.Persistent(baseName + replaced)));
        Assert.Equal(baseName + replaced, Cache.FindFolderInPlace(baseName));
    }
}
