/*
 * Checks that web links are opened and other strings refused with a warning, that clipboard text
 * reaches the host's platform, and that focus changes reach subscribers.
 */
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Core;

public sealed class ApplicationTests : EngineTest
{
    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void OnlyWebLinksAreOpened(string url, bool opened)
    {
        Assert.Equal(opened, Engine.App.OpenUrl(url));
        // The platform's own list is counted as well, so the return value alone does not decide
        // the test.
        Assert.Equal(opened ? 1 : 0, Host.Platform.OpenedUrls.Count);
        if (!opened) Assert.True(Logs.Contains(LogLevel.Warning, "refused to open link"));
    }

    [Fact]
    public void ClipboardAndFocusGoThroughThePlatform()
    {
        // Starts as null, which Assert.False rejects, so an event that never fires fails the test.
        bool? focus = null;
        Engine.App.FocusChanged += f => focus = f;
        Engine.App.ClipboardText = "copied";
        Assert.Equal("copied", Host.Platform.GetClipboardText());
        Engine.App.NotifyFocus(false);
        Assert.False(focus);
    }
}
