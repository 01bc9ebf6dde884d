/*
 * Checks which command DesktopServices.OpenerFor builds for a link on each platform, and which
 * links get none. The platform flags and the lookup of a program's path are passed in, so each
 * case runs on any machine and no process is started.
 */
using CalmToybox.Platform.Window;

namespace CalmToybox.Platform.Tests.Window;

public class LinkOpenerTests
{
    /// <summary>
    /// Stands in for the search of the path: it knows only xdg-open, so asking for another name
    /// gives null.
    /// </summary>
    private static string? XdgOpenAt(string name) => name == "xdg-open" ? "/usr/bin/xdg-open" : null;

    [Fact]
    public void On_linux_a_link_goes_to_xdg_open_as_one_argument_without_a_shell()
    {
        var url = "https://example.org/rate?a=1&b=$(rm -rf ~)";

        var start = DesktopServices.OpenerFor(url, windows: false, macOS: false, XdgOpenAt);

        Assert.NotNull(start);
        Assert.Equal("/usr/bin/xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // The whole link must be one ArgumentList entry in its escaped AbsoluteUri form. With
        // Arguments empty and no shell, the spaces and $( ) in it are never parsed as a command
        // line.
        Assert.Equal([new Uri(url).AbsoluteUri], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void On_macos_the_opener_is_open()
    {
        var start = DesktopServices.OpenerFor("https://example.org", windows: false, macOS: true, n => n == "open" ? "/usr/bin/open" : null);

        Assert.Equal("/usr/bin/open", start?.FileName);
    }

    [Fact]
    public void Without_an_opener_on_the_path_nothing_opens()
    {
        Assert.Null(DesktopServices.OpenerFor("https://example.org", windows: false, macOS: false, _ => null));
        Assert.False(new DesktopServices(_ => null).OpenUrl("https://example.org"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a link")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    public void Anything_but_a_web_mail_or_store_link_is_refused(string url)
    {
        Assert.Null(DesktopServices.OpenerFor(url, windows: false, macOS: false, XdgOpenAt));
        Assert.Null(DesktopServices.OpenerFor(url, windows: true, macOS: false, XdgOpenAt));
    }
}
