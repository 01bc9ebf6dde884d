/*
 * Tests reading a screen's pictures from the raster cache before they are asked for. Finishing a
 * named set writes a list of the pictures it used; ArtReadAhead.Start reads the entries on that
 * list in the background, and a library given the result hands the pixels over on request. Open
 * plays one such visit with a new library, so calling it twice stands for two launches sharing a
 * cache folder. Many tests spoil an entry on disk between the steps: a "damaged entry" line then
 * tells that the disk was read, and silence that the pixels were already in memory.
 */
using CalmToybox.Platform.Art;
using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Tests.Art;

public sealed class ArtReadAheadTests : IDisposable
{
    /// <summary>
    /// The three pictures differ in size and colour, so pixels handed over under the wrong name
    /// cannot pass for the right ones.
    /// </summary>
    private const string Red = "<svg xmlns='http://www.w3.org/2000/svg' width='8' height='4'><rect width='4' height='4' fill='#ff0000'/></svg>";
    private const string Green = "<svg xmlns='http://www.w3.org/2000/svg' width='6' height='6'><circle cx='3' cy='3' r='2' fill='#00ff00'/></svg>";
    private const string Blue = "<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='2' fill='#0000ff'/></svg>";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ct-ahead-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = [];
    private readonly GameLog _log = new();

    public ArtReadAheadTests() => _log.Written += _lines.Add;

    private string Cache => Path.Combine(_folder, "cache");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    // Opens the set in a library of its own, asks for the pictures named and finishes it, as a screen's first frame does.
    private Dictionary<string, byte[]> Open(string set, ArtReadAhead? ahead, params (string Name, string Svg)[] pictures)
    {
        // A new library holds no pictures yet, so each one must come from the read-ahead, the
        // cache entry or the SVG.
        var art = new ArtLibrary(_folder, _log, Cache, ahead);
        art.ReadAhead(set);
        // ToDictionary runs at once, so all pictures have been asked for, in the order given,
        // before the set is finished and its list written.
        var pixels = pictures.ToDictionary(p => p.Name, p => art.FromSvg(p.Name, p.Svg).Image.Rgba);
        art.FinishReadAhead();
        return pixels;
    }

    /// <summary>
    /// An entry is found by a key made from the SVG text and "x1"; the picture's name plays no part
    /// in it.
    /// </summary>
    private string Entry(string svg) => Path.Combine(Cache, RasterCache.KeyOf(svg, "x1") + ".rgba");

    // The header stays whole, so the entry is found damaged rather than taken for one of an earlier layout.
    private static void CutShort(string entry) => File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..50]);

    /// <summary>
    /// Takes the set's name as it appears in the file name, where a space has become a dash.
    /// </summary>
    private string ListOf(string set) => Path.Combine(Cache, "ahead-" + set + ".list");

    [Fact]
    public async Task A_set_opened_again_is_handed_the_pictures_read_ahead_as_they_were()
    {
        var first = Open("screen", null, ("red", Red), ("green", Green));
        Assert.Equal(2, File.ReadAllLines(ListOf("screen")).Length);

        var ahead = ArtReadAhead.Start(Cache, "screen");
        Assert.Equal(2, ahead.Listed);
        // Without this wait the files could be spoilt while they are still being read. The time
        // limit turns a read that hangs into a failure.
        await ahead.AllRead.WaitAsync(TimeSpan.FromSeconds(10));

        // Spoilt on disk once read: what is handed over is what was read.
        CutShort(Entry(Red));
        CutShort(Entry(Green));
        var second = Open("screen", ahead, ("red", Red), ("green", Green));
        Assert.Equal(first, second);
        // Both entries are damaged on disk by now, so a library that had gone back to them would
        // have logged it.
        Assert.Empty(_lines);

        // Read now, the spoilt entries are found out and drawn again.
        var third = Open("screen", null, ("red", Red), ("green", Green));
        Assert.Equal(first, third);
        Assert.Equal(["art cache: damaged entry for red drawn again", "art cache: damaged entry for green drawn again"], _lines);
    }

    [Theory]
    [InlineData("pixels overwritten with noise")]
    [InlineData("cut short")]
    public async Task An_entry_read_ahead_damaged_is_logged_once_when_asked_for_drawn_again_and_written_anew(string damage)
    {
        var good = Open("screen", null, ("red", Red), ("green", Green));
        var bytes = File.ReadAllBytes(Entry(Green));
        if (damage == "cut short")
        {
            CutShort(Entry(Green));
        }
        else
        {
            // Green has 6 x 6 x 4 = 144 bytes of pixels at the end of its entry, so the last 40
            // are pixel bytes and the header stays intact. The fixed seed gives the same noise on
            // every run.
            new Random(3).NextBytes(bytes.AsSpan(bytes.Length - 40));
            File.WriteAllBytes(Entry(Green), bytes);
        }

        var ahead = ArtReadAhead.Start(Cache, "screen");
        await ahead.AllRead.WaitAsync(TimeSpan.FromSeconds(10));
        // Reading ahead says nothing about the damage; the line comes only when the picture is
        // asked for.
        Assert.Empty(_lines);
        var again = Open("screen", ahead, ("red", Red), ("green", Green));
        Assert.Equal(good, again);
        Assert.Equal(["art cache: damaged entry for green drawn again"], _lines);

        _lines.Clear();
        // This time nobody waits for the reading to end, so the result must be right whether or
        // not an entry has arrived yet. Silence shows that the damaged entry was replaced.
        Assert.Equal(good, Open("screen", ArtReadAhead.Start(Cache, "screen"), ("red", Red), ("green", Green)));
        Assert.Empty(_lines);
    }

    [Fact]
    public void The_list_follows_what_the_set_asked_for_last_in_that_order_and_lines_that_are_no_entry_are_passed_over()
    {
        Open("screen", null, ("red", Red), ("green", Green));
        // Four lines that must not count: a key of the wrong form, an empty line, 32 letters with
        // no tab and name, and a tab and name after 32 letters G.
        File.AppendAllText(ListOf("screen"), "not a key\tred\n\n" + new string('a', 32) + "\n" + new string('G', 32) + "\tx\n");
        Assert.Equal(2, ArtReadAhead.Start(Cache, "screen").Listed);

        // Red and green were listed, blue and red are asked for: green drops off, blue joins, and
        // the order is that of asking.
        Open("screen", ArtReadAhead.Start(Cache, "screen"), ("blue", Blue), ("red", Red));
        var lines = File.ReadAllLines(ListOf("screen"));
        Assert.Equal([RasterCache.KeyOf(Blue, "x1") + "\tblue", RasterCache.KeyOf(Red, "x1") + "\tred"], lines);

        // Another set keeps a list of its own.
        Open("other screen", null, ("green", Green));
        // The set "other screen" is kept in the file for "other-screen".
        Assert.Equal([RasterCache.KeyOf(Green, "x1") + "\tgreen"], File.ReadAllLines(ListOf("other-screen")));
        Assert.Equal(2, File.ReadAllLines(ListOf("screen")).Length);
    }

    [Fact]
    public async Task Once_the_set_is_finished_nothing_more_is_handed_over()
    {
        var good = Open("screen", null, ("red", Red), ("green", Green));
        var ahead = ArtReadAhead.Start(Cache, "screen");
        await ahead.AllRead.WaitAsync(TimeSpan.FromSeconds(10));
        var art = new ArtLibrary(_folder, _log, Cache, ahead);
        Assert.Equal(good["red"], art.FromSvg("red", Red).Image.Rgba);
        art.FinishReadAhead();
        Assert.True(ahead.Finished);

        // Green was read ahead but not asked for before the finish. The line expected below shows
        // that its pixels were let go and the disk was read instead.
        CutShort(Entry(Green));
        Assert.Equal(good["green"], art.FromSvg("green", Green).Image.Rgba);
        Assert.Equal(["art cache: damaged entry for green drawn again"], _lines);
    }

    [Fact]
    public void Pictures_still_held_from_before_stay_on_the_list_though_they_are_not_read()
    {
        // No read-ahead is passed in, so this library relies on its own ReadAhead calls. It serves
        // both screens, which is why the pictures are still held on the way back.
        var art = new ArtLibrary(_folder, _log, Cache);
        art.ReadAhead("menu");
        var red = art.FromSvg("red", Red);
        var green = art.FromSvg("green", Green);
        art.ReadAhead("level");
        art.FromSvg("blue", Blue);

        // Back on the menu with its pictures still held: only the new one is read, all three are listed.
        art.ReadAhead("menu");
        Assert.Same(red, art.FromSvg("red", Red));
        art.FromSvg("blue", Blue);
        Assert.Same(green, art.FromSvg("green", Green));
        art.FinishReadAhead();

        // The name is the part after the tab. Blue now stands second, as asked for on the second
        // visit, so the list is written anew rather than added to.
        Assert.Equal(["red", "blue", "green"], File.ReadAllLines(ListOf("menu")).Select(l => l.Split('\t')[1]));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_set_asked_for_again_while_it_is_read_goes_on_and_a_new_set_finishes_the_one_before()
    {
        Open("menu", null, ("red", Red));
        Open("level", null, ("green", Green));
        var ahead = ArtReadAhead.Start(Cache, "menu");
        var art = new ArtLibrary(_folder, _log, Cache, ahead);

        // The same name as the set already being read, so it carries on and does not start over.
        art.ReadAhead("menu");
        Assert.False(ahead.Finished);
        art.FromSvg("red", Red);
        art.ReadAhead("level");
        Assert.True(ahead.Finished);
        art.FromSvg("green", Green);
        art.FinishReadAhead();

        // No one finished the menu by hand: the switch to the level wrote its list. Green, asked
        // for after the switch, is not on it.
        Assert.Equal([RasterCache.KeyOf(Red, "x1") + "\tred"], File.ReadAllLines(ListOf("menu")));
        Assert.Equal([RasterCache.KeyOf(Green, "x1") + "\tgreen"], File.ReadAllLines(ListOf("level")));
        Assert.Empty(_lines);
    }
}
