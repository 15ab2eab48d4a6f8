/*
 * Checks the search for a bold font without touching the real machine. FontSearch carries the
 * platform, the file lookups and the fontconfig answer as replaceable values, and Fake fills them
 * from a table row. FontFinder.Find must then return the expected file together with how it was
 * found, or null when there is none.
 */
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class FontFinderTests
{
    /// <summary>
    /// The last two columns are null together when no font is to be found. Where several known
    /// faces are present the preferred one is listed last, so taking the first file that matches
    /// would fail.
    /// </summary>
    public static TheoryData<string, string, string[], string?, string?> Machines => new()
    {
        // platform, fontconfig answer ("file|weight", "" when it is missing), files on the machine, expected file, how
        { "Linux", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf|200", ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"], "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "fontconfig" },
        { "Linux", "/opt/fonts/Inter-Bold.otf|200", ["/opt/fonts/Inter-Bold.otf", "/usr/share/fonts/noto/NotoSans-Bold.ttf"], "/opt/fonts/Inter-Bold.otf", "fontconfig" },

        // Fontconfig found only a regular face: a known bold face in a font folder wins, best-ranked first.
        { "Linux", "/usr/share/fonts/x/Regular.ttf|80", ["/usr/share/fonts/x/Regular.ttf", "/usr/share/fonts/a/FreeSansBold.ttf", "/usr/share/fonts/b/NotoSans-Bold.ttf"], "/usr/share/fonts/b/NotoSans-Bold.ttf", "font folder" },
        { "Linux", "/usr/share/fonts/x/Regular.ttf|80", ["/usr/share/fonts/x/Regular.ttf"], "/usr/share/fonts/x/Regular.ttf", "fontconfig (not bold)" },

        // No fontconfig (a bare container): the folders, the user's own included.
        { "Linux", "", ["/home/p/.local/share/fonts/Roboto-Bold.ttf"], "/home/p/.local/share/fonts/Roboto-Bold.ttf", "font folder" },
        { "Linux", "", ["/usr/local/share/fonts/liberation/LiberationSans-Bold.ttf"], "/usr/local/share/fonts/liberation/LiberationSans-Bold.ttf", "font folder" },

        // A collection fontconfig names cannot be loaded; a stale answer (file gone) is not trusted.
        { "Linux", "/usr/share/fonts/opentype/NotoSansCJK-Bold.ttc|200", [], null, null },
        { "Linux", "/gone/Bold.ttf|200", [], null, null },
        { "Windows", "", [@"C:\Windows\Fonts\arialbd.ttf", @"C:\Windows\Fonts\segoeuib.ttf"], @"C:\Windows\Fonts\segoeuib.ttf", "font folder" },
        { "Windows", "", [], null, null },
        { "MacOS", "", ["/Library/Fonts/Arial Bold.ttf"], "/Library/Fonts/Arial Bold.ttf", "font folder" },
        { "MacOS", "", [], null, null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_bold_sans_is_found_where_each_system_keeps_it(string platform, string fontConfig, string[] files, string? expected, string? how)
    {
        // OSPlatform is parsed as an enum here, so the names in the table must match its members
        // exactly.
        var search = Fake(Enum.Parse<OSPlatform>(platform), fontConfig, files);

        var found = FontFinder.Find(search);

        Assert.Equal(expected, found?.File);
        Assert.Equal(how, found?.How);
    }

    [Fact]
    public void A_failing_folder_walk_or_fontconfig_is_no_font_not_a_crash()
    {
        // Each lookup throws a different kind of exception, so Find has to survive them all and
        // still go on to answer null.
        var search = new FontSearch
        {
            Platform = OSPlatform.Linux,
            Exists = _ => throw new UnauthorizedAccessException("no"),
            FilesBelow = _ => throw new IOException("unreadable"),
            FontConfig = () => throw new InvalidOperationException("broken"),
            Environment = _ => null,
            Home = "/home/p",
        };

        Assert.Null(FontFinder.Find(search));
    }

    /// <summary>
    /// The weight follows the last bar, since a file name may hold one itself. A missing weight
    /// reads as 80, which the table above treats as not bold, and a blank answer gives null.
    /// </summary>
    [Theory]
    [InlineData("/a/B.ttf|200", "/a/B.ttf", 200)]
    [InlineData("/a/B.ttf|\n", "/a/B.ttf", 80)]
    [InlineData("/a/with|bar.ttf|210", "/a/with|bar.ttf", 210)]
    [InlineData("  ", null, 0)]
    public void Fontconfig_answers_are_read_as_file_and_weight(string output, string? file, int weight)
    {
        var parsed = FontFinder.ParseFontConfig(output);
        Assert.Equal(file, parsed?.File);
        // The weight in the blank row is only a filler, as there is no result to compare it with.
        if (file is not null)
        {
            Assert.Equal(weight, parsed!.Value.Weight);
        }
    }

    /// <summary>
    /// An in-memory machine. FilesBelow puts one separator back after trimming, so /usr/share/fonts
    /// does not also match a sibling such as /usr/share/fonts2. Home has to agree with the /home/p
    /// paths in the table.
    /// </summary>
    private static FontSearch Fake(OSPlatform platform, string fontConfig, string[] files) => new()
    {
        Platform = platform,
        Exists = f => files.Contains(f, StringComparer.OrdinalIgnoreCase),
        FilesBelow = folder => files.Where(f => f.StartsWith(folder.TrimEnd('/', '\\') + (platform == OSPlatform.Windows ? "\\" : "/"), StringComparison.Ordinal)),
        FontConfig = () => fontConfig.Length == 0 ? null : FontFinder.ParseFontConfig(fontConfig),
        Environment = name => name == "WINDIR" ? @"C:\Windows" : null,
        Home = "/home/p",
    };
}
