/*
 * Tests loading and creating the site key file and what a SiteKey reveals about itself. A key file
 * is one line of base64 for 32 bytes, closed to group and others. Each test works in a temporary
 * folder of its own, since xUnit builds a new instance for each case and disposes it afterwards.
 * Write puts a file there with a chosen mode, and the tests then compare the result and the reason
 * text of SiteKeyFile.
 */
using System.Text;

namespace Qelvo.Security.Tests;

/// <summary>
/// Unix file modes can't be set or read on Windows. The attribute only informs the platform
/// analyzer; it does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SiteKeyFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sitekey-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// 31, 32 and 33 bytes all encode to 44 characters, so these files have the same length and the
    /// loader can tell them apart only by decoding.
    /// </summary>
    private static string KeyLine(int bytes) => Convert.ToBase64String(Enumerable.Range(1, bytes).Select(i => (byte)(i * 7)).ToArray()) + "\n";

    private string Write(string name, string? content, UnixFileMode mode)
    {
        var path = Path.Combine(_dir, name);
        // Null content stands for a missing file: the path is returned and nothing is created.
        if (content == null) return path;
        File.WriteAllText(path, content);
        // The mode is set explicitly after writing because the one given at creation depends on
        // the umask of the process.
        File.SetUnixFileMode(path, mode);
        return path;
    }

    private const UnixFileMode Mode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Mode644 = Mode600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Mode640 = Mode600 | UnixFileMode.GroupRead;
    private const UnixFileMode Mode602 = Mode600 | UnixFileMode.OtherWrite;

    /// <summary>
    /// The last column is a part of the reason that must appear. Apart from the mode rows the files
    /// are owner-only, so that the permission check does not hide the fault being tested.
    /// </summary>
    public static TheoryData<string, string?, UnixFileMode, string> Refusals => new()
    {
        { "mode 0644", KeyLine(32), Mode644, "group or others (mode 0644)" },
        { "mode 0640", KeyLine(32), Mode640, "group or others (mode 0640)" },
        { "mode 0602", KeyLine(32), Mode602, "group or others (mode 0602)" },
        { "missing", null, Mode600, "does not exist" },
        { "empty", "", Mode600, "is empty" },
        { "blank line", " \n", Mode600, "is empty" },
        { "31 bytes", KeyLine(31), Mode600, "holds 31 bytes; a site key is 32" },
        { "33 bytes", KeyLine(33), Mode600, "holds 33 bytes; a site key is 32" },
        { "bad base64", "this is not base64 at all!\n", Mode600, "is not one line of base64" },
        { "two lines", KeyLine(32) + KeyLine(32), Mode600, "more than one line" },
        { "huge", new string('A', 4096), Mode600, "longer than a key file can be" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_key_file_is_refused_with_its_reason_and_never_quotes_the_content(string name, string? content, UnixFileMode mode, string expected)
    {
        var path = Write(name.Replace(' ', '-'), content, mode);

        Assert.False(SiteKeyFile.TryLoad(path, out var key, out var reason));

        Assert.Null(key);
        Assert.Contains(path, reason);
        Assert.Contains(expected, reason);
        // Looks for the first 12 characters of the content, or fewer if it is shorter. Blank
        // content is skipped because every string contains the empty string and the assertion
        // would fail.
        if (!string.IsNullOrWhiteSpace(content)) Assert.DoesNotContain(content.Trim()[..Math.Min(12, content.Trim().Length)], reason);
    }

    [Fact]
    public void A_folder_is_not_a_key_file()
    {
        Assert.False(SiteKeyFile.TryLoad(_dir, out _, out var reason));
        Assert.Contains("is a folder", reason);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("")]
    public void An_owner_only_file_of_one_base64_line_loads_whatever_its_line_end(string end)
    {
        var bytes = Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray();
        // This gives mode 0700: the owner's execute bit does no harm, as only access for group or
        // others is refused.
        var path = Write("good", Convert.ToBase64String(bytes) + end, Mode600 | UnixFileMode.UserExecute);

        Assert.True(SiteKeyFile.TryLoad(path, out var key, out var reason), reason);
        Assert.True(key!.SameBytes(SiteKey.FromBytes(bytes)!));
    }

    [Fact]
    public void A_new_key_is_owner_only_from_its_creation_loads_back_and_is_never_overwritten()
    {
        var path = Path.Combine(_dir, "site.key");

        Assert.True(SiteKeyFile.TryCreate(path, out var written, out var reason), reason);
        Assert.Equal(SiteKeyFile.OwnerOnly, File.GetUnixFileMode(path));
        var first = File.ReadAllBytes(path);
        // 32 bytes make 44 base64 characters, and the line end makes 45.
        Assert.Equal(45, first.Length);
        Assert.True(SiteKeyFile.TryLoad(path, out var loaded, out reason), reason);
        Assert.True(written!.SameBytes(loaded!));

        Assert.False(SiteKeyFile.TryCreate(path, out var second, out reason));
        Assert.Null(second);
        Assert.Contains("already exists", reason);
        // Comparing the bytes shows that the refused second call did not truncate or rewrite the
        // existing key.
        Assert.Equal(first, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_new_key_is_not_written_through_an_existing_link_or_into_a_missing_folder()
    {
        var target = Path.Combine(_dir, "elsewhere");
        var link = Path.Combine(_dir, "link.key");
        // The link dangles, since its target does not exist. A create that followed it would make
        // the target, which the File.Exists check below would catch.
        File.CreateSymbolicLink(link, target);

        Assert.False(SiteKeyFile.TryCreate(link, out _, out var reason));
        Assert.False(File.Exists(target));
        Assert.False(SiteKeyFile.TryCreate(Path.Combine(_dir, "no", "such", "k"), out _, out reason));
        Assert.Contains("cannot write", reason);
    }

    [Fact]
    public void Two_new_keys_differ_and_what_a_key_prints_names_no_byte_of_it()
    {
        var bytes = Enumerable.Range(0, 32).Select(i => (byte)(i * 13 + 1)).ToArray();
        var key = SiteKey.FromBytes(bytes)!;
        var printed = key.ToString();

        Assert.Contains("site key present", printed);
        // Eight base64 characters cover the first six key bytes, and the hex check covers the
        // first four in either letter case, so the printed form can't start with raw key material.
        Assert.DoesNotContain(Convert.ToBase64String(bytes)[..8], printed);
        Assert.DoesNotContain(Convert.ToHexString(bytes, 0, 4), printed, StringComparison.OrdinalIgnoreCase);
        // The fingerprint depends on the key bytes alone, so two sites can compare keys without
        // showing them.
        Assert.Equal(key.Fingerprint, SiteKey.FromBytes(bytes)!.Fingerprint);
        Assert.NotEqual(key.Fingerprint, SiteKey.CreateRandom().Fingerprint);
        Assert.False(SiteKey.CreateRandom().SameBytes(SiteKey.CreateRandom()));
        Assert.Null(SiteKey.FromBytes(new byte[31]));
    }
}
