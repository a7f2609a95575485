using System.Globalization;
using StackSiege.Platform.Device;
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class ZorGmConfigTests : IDisposable
{
    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void A_first_run_marks_the_device_and_stores_todays_date_in_british_long_form()
    {
        _gm.Harness.World.UtcStart = new DateTime(2026, 3, 7, 22, 30, 0, DateTimeKind.Utc);

        var config = new ZorGmConfig(7, "k");

        Assert.True(config.IsFirstSession);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, _gm.Preferences.GetInt("gmIsFirstTime", -1));
        Assert.Equal("07 March 2026", _gm.Preferences.GetString("gmInitialLaunchTime"));
        Assert.Equal(0, config.UserAge);
        Assert.Equal("device-0001", config.DeviceId);
        Assert.Equal("device-0001", _gm.Preferences.GetString("gmDeviceId"));
        Assert.Equal("English", config.Language);
        Assert.Equal("Test Rig", config.DeviceModel);
        Assert.Equal("TestOS 1.0", config.DeviceOs);
    }

    [Fact]
    public void A_later_run_counts_whole_days_from_midnight_of_the_first_launch_and_keeps_the_stored_device_id()
    {
        // From 23:59 on the 7th to 00:30 on the 10th little more than two days pass, yet the age
        // is 3: the store holds just the date, so counting starts at midnight of the 7th.
        _gm.Harness.World.UtcStart = new DateTime(2026, 3, 7, 23, 59, 0, DateTimeKind.Utc);
        _ = new ZorGmConfig(7, "k");
        _gm.Device.DeviceUniqueIdentifier = "another-id";
        _gm.Harness.World.UtcStart = new DateTime(2026, 3, 10, 0, 30, 0, DateTimeKind.Utc);

        var later = new ZorGmConfig(7, "k");

        Assert.False(later.IsFirstSession);
        Assert.Equal(3, later.UserAge);
        Assert.Equal("device-0001", later.DeviceId);
        Assert.Equal("07 March 2026", _gm.Preferences.GetString("gmInitialLaunchTime"));
    }

    [Fact]
    public void Stored_dates_are_british_whatever_the_locale_and_an_unreadable_one_reads_as_now()
    {
        var previous = CultureInfo.CurrentCulture;
        // German would write the month as Dezember, so the English text below proves that the
        // culture is ignored.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var config = new ZorGmConfig(7, "k");
            config.LastActiveAt = new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);
            Assert.Equal("24 December 2026", _gm.Preferences.GetString("gmLastActiveAt"));
            // The 18:00 is lost because the stored text holds the day alone.
            Assert.Equal(new DateTime(2026, 12, 24), config.LastActiveAt);

            _gm.Preferences.SetString("gmInitialLaunchTime", "not a date");
            _gm.Preferences.SetString("gmLastActiveAt", "");
            // Moves the clock past the moment the config was built, so the fallback has to be read
            // at the call and not remembered.
            _gm.StepSeconds(1);
            Assert.Equal(0, config.UserAge);
            Assert.Equal(_gm.Harness.World.UtcNow, config.LastActiveAt);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(DevicePlatform.IPhone, 1)]
    [InlineData(DevicePlatform.Android, 2)]
    [InlineData(DevicePlatform.LinuxDesktop, 9)]
    public void The_platform_id_is_1_on_ios_2_on_android_and_the_simulated_one_elsewhere(DevicePlatform platform, int expected)
    {
        // The 9 must show up for the desktop case and be ignored for the two phones.
        ZorGm.SimulatePlatform = 9;
        _gm.Device.Platform = platform;

        Assert.Equal(expected, new ZorGmConfig(7, "k").PlatformId);
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "", false)]
    [InlineData("", "", false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d", true)]
    public void The_advertising_answer_is_stored_and_announced_only_when_usable(string answered, string stored, bool announced)
    {
        // An old id is planted so that an unusable answer is seen to clear it, not just to leave
        // it unwritten.
        _gm.Preferences.SetString("gmAdvertisingId", "old-id");
        var raised = 0;
        // Subscribed before construction, since the fake answers while the constructor runs.
        ZorGmConfig.AdvertisingIdReceived += () => raised++;
        _gm.Advertising.Id = answered;

        var config = new ZorGmConfig(7, "k");

        // Received means that the platform has answered; it is true for unusable ids too.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(stored, config.AdvertisingId);
        Assert.Equal(announced ? 1 : 0, raised);
        Assert.Contains("[DEBUG] [ZorGmConfig] : Advertising Id Received. Id: " + answered + ", TrackingEnabled: ", _gm.Log.Warnings[0]);
    }

    [Fact]
    public void Until_the_platform_answers_no_advertising_id_is_received()
    {
        // Holds the answer back; the callback waits in Pending until the test calls it.
        _gm.Advertising.Answer = false;

        var config = new ZorGmConfig(7, "k");

        Assert.False(config.IsAdvertisingIdReceived);
        Assert.Null(config.AdvertisingId);
        _gm.Advertising.Pending!("38400000-8cf0-11bd-b23e-10b96e40000d", true, "");
        Assert.True(config.IsAdvertisingIdReceived);
    }

    [Fact]
    public void Flags_are_stored_as_one_and_zero_and_only_one_reads_true()
    {
        var config = new ZorGmConfig(7, "k");
        Assert.False(config.IsAdvertisingIdUpdated);

        config.IsAdvertisingIdUpdated = true;
        config.IsPushTokenSent = false;
        Assert.Equal(1, _gm.Preferences.GetInt("gmAdvertisingIdUpdated"));
        Assert.Equal(0, _gm.Preferences.GetInt("gmIsPushTokenSent", -1));
        // A stored 2 reads as false, so the getter compares with 1 and does not take any nonzero
        // value.
        _gm.Preferences.SetInt("gmIsAttributionUpdated", 2);
        Assert.False(config.IsAttributionUpdated);
    }

    [Theory]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("2", 2f, false)]
    [InlineData("1.2.3", 0f, true)]
    public void The_client_version_is_read_as_an_invariant_decimal(string version, float expected, bool error)
    {
        var previous = CultureInfo.CurrentCulture;
        // In German the dot groups thousands, so a culture-bound parse could read 1.5 as 15.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            _gm.Device.ApplicationVersion = version;
            Assert.Equal(expected, new ZorGmConfig(7, "k").ClientVersion);
            Assert.Equal(error, _gm.Log.Errors.Count > 0);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
