/*
 * Checks which addresses the desktop opener accepts and how it hands them to the system's program.
 * The launcher is passed in as a delegate, so tests record the start info, or throw, and no
 * browser opens. The last fact goes through the DeviceServices facade and reads the refusal from
 * the log.
 */
using System.ComponentModel;
using System.Diagnostics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Tests.Storage;

namespace StackSiege.Platform.Tests.Device;

public sealed class DesktopUrlOpenerTests
{
    private readonly List<ProcessStartInfo> _launched = [];

    /// <summary>
    /// The fake launcher reports success, so a false result in a test comes from the opener's own
    /// check of the address.
    /// </summary>
    private DesktopUrlOpener Opener() => new(info =>
    {
        _launched.Add(info);
        return true;
    });

    [Fact]
    public void An_https_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        // The & and $(id) mean something to a shell; they must arrive unchanged in a single
        // argument.
        Assert.True(Opener().TryOpenUrl("https://play.google.com/store/apps/details?id=com.stacksiege.game&x=$(id)", out var error));

        Assert.Null(error);
        var info = Assert.Single(_launched);
        Assert.False(info.UseShellExecute);
        if (OperatingSystem.IsLinux())
            Assert.Equal("xdg-open", info.FileName);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.stacksiege.game&x=$(id)"], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// Covers other schemes, a relative path, a space, a line break, user details before the host,
    /// and empty text.
    /// </summary>
    [Theory]
    [InlineData("http://apps.apple.com/app/id1")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/store/apps/details")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("")]
    public void Anything_but_a_plain_https_address_is_refused_without_launching(string url)
    {
        Assert.False(Opener().TryOpenUrl(url, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Empty(_launched);
    }

    [Fact]
    public void A_missing_opener_program_is_a_clear_error()
    {
        // Throws the exception Process.Start raises when the program cannot be found; it must
        // become an error text and not escape.
        var opener = new DesktopUrlOpener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.TryOpenUrl("https://example.com/", out var error));
        Assert.Contains("No such file or directory", error);
    }

    [Fact]
    public void The_facade_logs_a_refusal()
    {
        var world = new World();
        world.Services.Set<IUrlOpener>(Opener());
        // The facade looks for the opener in the current world, so this has to come before
        // OpenUrl.
        using var current = world.MakeCurrent();
        using var log = new LogCapture();
        DeviceServices.OpenUrl("http://example.com/");
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("only https", line.Text);
        Assert.Empty(_launched);
    }
}
