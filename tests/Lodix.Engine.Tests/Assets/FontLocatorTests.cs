/*
 * Checks how FontLocator reads fontconfig's tab-separated answers and which faces it finds on a
 * real machine. The parsing tests need only strings, while those marked FileFact are skipped when
 * the font file they name is not installed.
 */
using Lodix.Engine.Assets;

namespace Lodix.Engine.Tests.Assets;

public class FontLocatorTests
{
    /// <summary>
    /// The fields are path and face index. A missing or negative index falls back to face 0, and
    /// the final newline is optional.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a.ttc\t2\n", "/usr/share/fonts/a.ttc", 2)]
    [InlineData("/usr/share/fonts/b.ttf\t0", "/usr/share/fonts/b.ttf", 0)]
    [InlineData("/fonts/with space.ttf\t\n", "/fonts/with space.ttf", 0)]
    [InlineData("/fonts/c.otf\t-1\n", "/fonts/c.otf", 0)]
    public void Reads_the_file_and_face_fontconfig_names(string output, string path, int index)
    {
        Assert.Equal(new FontFace(path, index), FontLocator.ParseMatch(output));
    }

    /// <summary>
    /// The last row has a face index but no path, and without a path there is no face.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("\t3\n")]
    public void Empty_answers_name_no_font(string output) => Assert.Null(FontLocator.ParseMatch(output));

    /// <summary>
    /// The third field is the slant: 100 and 110 are accepted, while 0 or a missing field gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/wqy-microhei.ttc\t0\t0\n", null)]   // no italic in the family: fontconfig answers upright
    [InlineData("/f/DejaVuSans-Oblique.ttf\t0\t110\n", "/f/DejaVuSans-Oblique.ttf")]
    [InlineData("/f/x.ttc\t1\t100\n", "/f/x.ttc")]
    [InlineData("/f/x.ttf\t0\n", null)]
    [InlineData("", null)]
    public void Only_a_face_fontconfig_calls_slanted_is_the_italic_face(string output, string? path) =>
        Assert.Equal(path, FontLocator.ParseItalicMatch(output)?.Path);

    [FileFact("/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf")]
    public void Finds_the_italic_face_of_a_family_that_has_one() =>
        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf", FontLocator.FindItalic("DejaVu Sans")?.Path);

    /// <summary>
    /// This also holds when FindItalic returns null; it fails only if the upright face itself comes
    /// back.
    /// </summary>
    [FileFact("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")]
    public void The_upright_face_that_fontconfig_slants_itself_is_no_italic_face() =>
        Assert.NotEqual(FontLocator.Find(), FontLocator.FindItalic());

    [FileFact("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")]
    public void Finds_a_loadable_font_on_a_machine_with_the_chinese_font()
    {
        var face = FontLocator.Find();
        Assert.NotNull(face);
        // Whichever file Find picks, Load has to return a single font, with the face already taken
        // out of any collection.
        var bytes = FontLocator.Load(face);
        Assert.False(TrueTypeCollection.IsCollection(bytes));
        Assert.True(bytes.Length > 1000);
    }

    [FileFact("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")]
    public void A_face_is_found_for_a_language_only_when_it_covers_it()
    {
        Assert.NotNull(FontLocator.FindCovering("zh-cn"));
        // Fontconfig offers a best match even for a language no font covers, so null here shows
        // that coverage is checked.
        Assert.Null(FontLocator.FindCovering("tlh"));
    }
}
