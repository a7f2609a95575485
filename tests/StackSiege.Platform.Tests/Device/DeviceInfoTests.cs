/*
 * Checks what the desktop reports about the device: language, system name, platform, version, a
 * stable identifier and the answer to an advertising request. Mapping and naming rules are tested
 * as pure functions on fixed text, while identifier tests use a temporary folder that is removed
 * after each test. Facts that depend on the host machine are checked by shape or consistency, not
 * by value.
 */
using System.Globalization;
using StackSiege.Platform.Device;
using StackSiege.Platform.Tests.Json;
using StackSiege.Platform.Tests.Storage;

namespace StackSiege.Platform.Tests.Device;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's stored
    /// identifier.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Both hyphens and underscores separate the parts, and an encoding suffix is ignored. For
    /// Chinese the script outranks the region: zh-Hans-HK is simplified. A bare zh keeps the
    /// general name, and missing or unlisted languages give Unknown.
    /// </summary>
    [Theory]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("pt_BR.UTF-8", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("vi-VN", SystemLanguage.Vietnamese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Culture_names_map_to_the_language_names(string? name, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromName(name));
    }

    /// <summary>
    /// The runtime description is added in brackets only when it differs from the pretty name; with
    /// no pretty name it stands alone.
    /// </summary>
    [Theory]
    [InlineData("Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("Debian GNU/Linux 12 (bookworm)", "Linux 6.1.0-18-amd64 #1 SMP", "Debian GNU/Linux 12 (bookworm) (Linux 6.1.0-18-amd64 #1 SMP)")]
    [InlineData(null, "Linux 6.1.0-18-amd64 #1 SMP", "Linux 6.1.0-18-amd64 #1 SMP")]
    [InlineData("", "Ubuntu 24.04 LTS", "Ubuntu 24.04 LTS")]
    public void The_operating_system_is_named_once(string? prettyName, string runtimeDescription, string expected)
    {
        Assert.Equal(expected, DesktopDeviceInfo.DescribeLinux(prettyName, runtimeDescription));
    }

    [Fact]
    public void The_language_names_keep_their_spelling_and_the_invariant_culture_is_unknown()
    {
        Assert.Equal("SerboCroatian", SystemLanguage.SerboCroatian.ToString());
        // Name and number are both pinned, so inserting or renaming enum members breaks this test.
        Assert.Equal(42, (int)SystemLanguage.Unknown);
        Assert.Equal(SystemLanguage.Unknown, SystemLanguages.FromCulture(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_desktop_is_neither_ios_nor_android_and_reports_the_ui_language()
    {
        var info = new DesktopDeviceInfo(() => _folder.Path) { ApplicationVersion = "1.5" };

        Assert.False(info.IsIos);
        Assert.False(info.IsAndroid);
        Assert.NotEqual(DevicePlatform.IPhone, info.Platform);
        Assert.NotEqual(DevicePlatform.Android, info.Platform);
        Assert.Equal("1.5", info.ApplicationVersion);
        // The version is 1.0 when none is set.
        Assert.Equal("1.0", new DesktopDeviceInfo(() => _folder.Path).ApplicationVersion);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        // The info object was built before this culture was set, so the language must not be fixed
        // at construction.
        using (new CultureScope("fr-FR"))
            Assert.Equal(SystemLanguage.French, info.SystemLanguage);
    }

    [Fact]
    public void The_device_identifier_is_stable_and_hides_the_machine_id()
    {
        var id = new DesktopDeviceInfo(() => _folder.Path).DeviceUniqueIdentifier;
        // A second instance has to arrive at the same value, so it cannot depend on state held in
        // the first.
        Assert.Equal(id, new DesktopDeviceInfo(() => _folder.Path).DeviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{64}$", id);
        // Not every host has this file, so the comparison runs only where it exists.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);

        var derived = DeviceIdentifier.FromMachineId("0123456789abcdef0123456789abcdef");
        // A trailing line break, as found when the file is read whole, does not change the result,
        // while one different digit does.
        Assert.Equal(derived, DeviceIdentifier.FromMachineId("0123456789abcdef0123456789abcdef\n"));
        Assert.NotEqual(derived, DeviceIdentifier.FromMachineId("0123456789abcdef0123456789abcdee"));
        // The input repeats this 16-digit run, so finding it would mean that part of the machine
        // id shows through.
        Assert.DoesNotContain("0123456789abcdef", derived);
    }

    [Fact]
    public void Without_a_machine_id_a_random_identifier_is_kept_in_the_data_folder()
    {
        var first = DeviceIdentifier.StoredRandom(_folder.Path);
        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, DeviceIdentifier.StoredRandom(_folder.Path));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder.Path, "device-id")));

        // Content that is not a valid identifier is replaced, and the replacement is stored, so
        // the next call returns it again.
        File.WriteAllText(Path.Combine(_folder.Path, "device-id"), "garbage");
        var replaced = DeviceIdentifier.StoredRandom(_folder.Path);
        Assert.Matches("^[0-9a-f]{64}$", replaced);
        Assert.Equal(replaced, DeviceIdentifier.StoredRandom(_folder.Path));
    }

    [Fact]
    public void The_desktop_answers_the_advertising_request_as_a_device_without_an_identifier()
    {
        (string Id, bool Tracking, string Error)? answer = null;
        new DesktopAdvertisingIdProvider().RequestAdvertisingIdentifierAsync((id, tracking, error) => answer = (id, tracking, error));

        // The answer starts as null, so this also requires the callback to have run by the time
        // the request returns.
        Assert.Equal(("", false, DesktopAdvertisingIdProvider.NotAvailableError), answer);
    }
}
